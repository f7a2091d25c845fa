namespace Launch;

/// <summary>Distribution channel of the installed edition. There is no channel 12.</summary>
public enum ChannelName
{
    editor = -1,
    vo = 1,
    google = 2,
    bilibili = 3,
    xsolla = 4,
    huawei = 5,
    xiaomi = 6,
    vivo = 7,
    oppo = 8,
    uc = 9,
    m4399 = 10,
    baidu = 11,
    tap = 13,
    hykb = 14,
    douyin = 15,
    ios = 99,
}

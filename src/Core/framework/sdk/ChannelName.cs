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

/// <summary>Account type of the current login.</summary>
public enum CHANNELTYPE
{
    ChannelGuest = 0,
    ChannelVo = 1,
    ChannelHuawei = 2,
    ChannelGoogleLogin = 3,
    ChannelFacebook = 4,
    ChannelXiaomiOversea2 = 5,
    ChaneltypeIos = 6,
    ChannelTap2 = 7,
    ChannelHuaweiOversea = 8,
    ChannelSession = 9,
    ChannelId = 10,
    ChannelCodaShop = 11,
    ChannelVk = 12,
    ChannelMaxNum = 13,
}

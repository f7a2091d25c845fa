/*
 * Numbers the login account types explicitly from 0 without gaps, so ChannelMaxNum, 13, equals the
 * count of the members before it.
 */
namespace Launch;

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

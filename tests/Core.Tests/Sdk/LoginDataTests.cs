using Engine.Runtime;
using Framework;
using Framework.Sdk;
using Launch;
using LoginData = Launch.ServerSetting.LoginData;

namespace Core.Tests.Sdk;

public sealed class LoginDataTests : IDisposable
{
    private readonly SdkScope _s = new();

    public void Dispose() => _s.Dispose();

    private static ServerInfo Entry(string? env, string? address, string tag = "t") => new() { Env = env, Address = address, Tag = tag, NoticeURLPattern = "notice-" + tag };

    [Fact]
    public void Defaults_are_the_distribution_environment_without_a_server()
    {
        Assert.Equal("dist", LoginData.ServerEnv);
        Assert.True(LoginData.IsDistributionEnv);
        Assert.Equal(":3063", LoginData.ServerAddress);
        Assert.Null(LoginData.NoticeURLPattern);
        Assert.Null(LoginData.ServerList);
        Assert.Equal("https://dl.quenmoor.com", LoginData.DownloadHost);
    }

    [Theory]
    [InlineData("dev", "https://dl.quenmoor.com/VelmarchHero/Environment/dev/Android/1.2.0", "https://dl.quenmoor.com/public/serverlist/serverlist.json")]
    [InlineData("test", "https://dl.quenmoor.com/VelmarchHero/Environment/test/Android/1.2.0", "https://dl.quenmoor.com/public/serverlist/serverlist.json")]
    [InlineData("dist", "https://dl.quenmoor.com/VelmarchHero/Environment/dist/Android/1.2.0", "https://dl.quenmoor.com/public/serverlist/v1.2.0.json")]
    [InlineData("Dist", "https://dl.quenmoor.com/VelmarchHero/Environment/Dist/Android/1.2.0", "https://dl.quenmoor.com/public/serverlist/serverlist.json")]
    public void Addresses_follow_the_environment_and_the_version(string env, string host, string list)
    {
        Application.version = "1.2.0";
        LoginData.ServerEnv = env;
        Assert.Equal(host, LoginData.HostServerUrl);
        Assert.Equal(list, LoginData.ServerListUrl);
        Assert.Equal(env == "dist", LoginData.IsDistributionEnv);
    }

    [Fact]
    public void The_download_host_can_point_at_another_content_host_but_only_a_web_base()
    {
        Application.version = "1.0.0";
        LoginData.DownloadHost = "http://127.0.0.1:5123/cdn/";
        Assert.Equal("http://127.0.0.1:5123/cdn/VelmarchHero/Environment/dist/Android/1.0.0", LoginData.HostServerUrl);
        foreach (var bad in new[] { "file:///etc", "/tmp/x", "ftp://h", "http://h/?q=1", "" })
        {
            var e = Assert.Throws<FrameworkException>(() => LoginData.DownloadHost = bad);
            Assert.Contains("DownloadHost", e.Message);
        }
        Assert.Equal("http://127.0.0.1:5123/cdn", LoginData.DownloadHost);
    }

    [Fact]
    public void The_runs_content_host_and_sdk_choice_outlast_a_reset_and_what_code_set_there_does_not()
    {
        _s.Host.RunOptions = _s.Host.RunOptions with { ContentHost = "http://127.0.0.1:5123/cdn/", EditorSdk = true };
        Assert.Equal(("http://127.0.0.1:5123/cdn", true), (LoginData.DownloadHost, SdkSystem.UseEditorInterface));
        LoginData.DownloadHost = "https://elsewhere.example";
        SdkSystem.UseEditorInterface = false;

        _s.Host.Reset();

        Assert.Equal(("http://127.0.0.1:5123/cdn", true), (LoginData.DownloadHost, SdkSystem.UseEditorInterface));
        _s.Host.RunOptions = _s.Host.RunOptions with { ContentHost = null, EditorSdk = false };
        Assert.Equal(("https://dl.quenmoor.com", false), (LoginData.DownloadHost, SdkSystem.UseEditorInterface));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/cdn", "The run's content host 'ftp://127.0.0.1/cdn' is not an http or https base address")]
    [InlineData("http://127.0.0.1:5123/?t=1", "The run's content host 'http://127.0.0.1:5123/?t=1' is not an http or https base address")]
    [InlineData("http://user:s3cret@127.0.0.1:5123/", "The run's content host is not an http or https base address")]
    public void A_content_host_that_is_no_web_base_is_refused_and_changes_nothing(string host, string message)
    {
        _s.Host.RunOptions = _s.Host.RunOptions with { ContentHost = "http://127.0.0.1:5123/cdn" };
        var e = Assert.Throws<ArgumentException>(() => _s.Host.RunOptions = _s.Host.RunOptions with { ContentHost = host, EditorSdk = true });
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain("s3cret", e.Message);
        Assert.Equal(("http://127.0.0.1:5123/cdn", false), (LoginData.DownloadHost, SdkSystem.UseEditorInterface));
        Assert.Equal("http://127.0.0.1:5123/cdn", _s.Host.RunOptions.ContentHost);
    }

    [Theory]
    [InlineData("10.0.0.5:8080", "10.0.0.5", 8080)]
    [InlineData("a:1:2", "a", 1)]
    [InlineData(":8080", "", 8080)]
    [InlineData("h:0", "h", 0)]
    [InlineData("h:65535", "h", 65535)]
    [InlineData("10.0.0.5", "", 3063)]
    [InlineData("host:abc", "", 3063)]
    [InlineData("host:65536", "", 3063)]
    [InlineData("host:-1", "", 3063)]
    [InlineData("host:99999999999", "", 3063)]
    [InlineData(null, "", 3063)]
    public void An_entry_address_sets_ip_and_port_only_when_the_port_parses(string? address, string ip, int port)
    {
        LoginData.SetLoginInfo(new LoginEvent { ServerInfo = Entry("dev", address) });
        Assert.Equal((ip, port), (LoginData.ServerIp, LoginData.ServerPort));
    }

    [Theory]
    [InlineData("dev", "dev", false)]
    [InlineData("test", "test", false)]
    [InlineData("dist", "dist", false)]
    [InlineData("", "dist", false)]
    [InlineData(null, "dist", false)]
    [InlineData("../../evil", "dev", true)]
    [InlineData("Dev", "dev", true)]
    [InlineData("prod", "dev", true)]
    public void Only_a_known_environment_of_an_entry_is_taken(string? env, string expected, bool logged)
    {
        LoginData.ServerEnv = "dev";
        var entry = Entry(env, "h:1", "bad-entry");
        LoginData.SetLoginInfo(new LoginEvent { ServerInfo = entry });
        Assert.Equal(expected, LoginData.ServerEnv);
        Assert.Same(entry, LoginData.CurrentServerInfo);
        Assert.Equal("notice-bad-entry", LoginData.NoticeURLPattern);
        Assert.Equal(logged, _s.Log.Texts(FrameworkLogLevel.Warning).Any(t => t.Contains("bad-entry") && t.Contains("unknown environment")));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void Choosing_by_index_leaves_a_list_of_the_one_entry(int index, bool chosen)
    {
        var list = new List<ServerInfo> { Entry("dev", "a:1", "a"), Entry("test", "b:2", "b"), Entry("", "c:3", "c") };
        LoginData.ServerList = list;
        Assert.Equal(chosen, LoginData.SetLoginInfo(index));
        if (!chosen)
        {
            Assert.Same(list, LoginData.ServerList);
            Assert.Null(LoginData.CurrentServerInfo);
            return;
        }
        Assert.Same(list[index], Assert.Single(LoginData.ServerList!));
        Assert.Same(list[index], LoginData.CurrentServerInfo);
        Assert.True(LoginData.SetLoginInfo(0));
        Assert.False(LoginData.SetLoginInfo(1));
    }

    [Fact]
    public void Choosing_without_a_list_answers_false_and_applying_no_entry_is_refused()
    {
        Assert.False(LoginData.SetLoginInfo(0));
        Assert.Throws<ArgumentException>(() => LoginData.SetLoginInfo(new LoginEvent()));
    }

    [Fact]
    public void ClearAll_clears_only_the_session_values()
    {
        LoginData.SetLoginInfo(new LoginEvent { ServerInfo = Entry("test", "h:9") });
        LoginData.ServerList = new List<ServerInfo>();
        (LoginData.LoginSession, LoginData.UnionChannelParams, LoginData.CustomAccount) = ("s", "u", "c");
        LoginData.ClearAll();
        Assert.Equal(("", "", "c", "test", "h", 9), (LoginData.LoginSession, LoginData.UnionChannelParams, LoginData.CustomAccount, LoginData.ServerEnv, LoginData.ServerIp, LoginData.ServerPort));
        Assert.NotNull(LoginData.ServerList);
        Assert.NotNull(LoginData.CurrentServerInfo);
    }

    [Fact]
    public void Settings_come_from_the_asset_when_there_is_one()
    {
        var folder = Path.Combine(_s.Root, "res", "Settings");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "SdkSettings.asset.json"), """
            { "type": "Framework.Sdk.SdkSettings", "fields": { "DownloadHost": "https://cdn.example.org/", "GlobalSupportDomain": "tenant.example.org" } }
            """);
        Resources.RootPath = Path.Combine(_s.Root, "res");
        Assert.Equal("https://cdn.example.org", LoginData.DownloadHost);
        Assert.Equal("tenant.example.org", SdkSettings.Current.GlobalSupportDomain);
        Assert.Equal("https://www.quenmoor.com", SdkSettings.Current.WebHost);
    }

    [Theory]
    [InlineData("WebHost", "http://www.quenmoor.com", "not an https base address")]
    [InlineData("StoreHost", "javascript:alert(1)", "not an https base address")]
    [InlineData("GlobalSupportDomain", "bad host/", "not a host name")]
    [InlineData("DomesticSupportAppId", "Bad App", "not an application id")]
    public void A_bad_setting_is_refused_with_the_asset_and_field(string field, string value, string fragment)
    {
        var settings = new SdkSettings();
        typeof(SdkSettings).GetField(field)!.SetValue(settings, value);
        var e = Assert.Throws<FrameworkException>(() => SdkSettings.Current = settings);
        Assert.Contains("Settings/SdkSettings", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(fragment, e.Message);
        Assert.Equal("https://www.quenmoor.com", SdkSettings.Current.WebHost);
    }
}

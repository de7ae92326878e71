using Network;

namespace Novira.Client.Tests;

public sealed class WebApiAddressTests
{
    [Theory]
    [InlineData("api.novira.ir", "https://api.novira.ir/")]
    [InlineData("api.novira.ir:8443", "https://api.novira.ir:8443/")]
    [InlineData("https://api.novira.ir/", "https://api.novira.ir/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://localhost:5080", "http://localhost:5080/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/")]
    public void SettingsBecomeBaseAddresses(string setting, string expected) =>
        Assert.Equal(expected, WebApiAddress.FromSetting(setting).AbsoluteUri);

    [Theory]
    [InlineData("http://api.novira.ir")]
    [InlineData("http://192.168.1.20:5080")]
    [InlineData("ftp://api.novira.ir")]
    [InlineData("")]
    [InlineData("https://")]
    public void PlainHttpToAnotherMachineAndNonsenseAreRefused(string setting) =>
        Assert.Throws<ArgumentException>(() => WebApiAddress.FromSetting(setting));

    [Fact]
    public void TheEmbeddedBackEndIsReachedOverLoopback() =>
        Assert.Equal("http://127.0.0.1:40123/", WebApiAddress.Loopback(40123).AbsoluteUri);
}

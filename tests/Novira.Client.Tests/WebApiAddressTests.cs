/*
 * Checks how a setting string becomes the web API's base address by calling WebApiAddress
 * directly, with no server and no shared state. One theory pairs accepted settings with the exact
 * absolute URI each gives, the other lists settings that must be refused.
 */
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
    [InlineData("http://192.168.1.20:5080", "http://192.168.1.20:5080/")]
    [InlineData("http://10.0.0.7:5080/", "http://10.0.0.7:5080/")]
    [InlineData("http://172.16.0.1:5080", "http://172.16.0.1:5080/")]
    [InlineData("http://172.31.255.254:5080", "http://172.31.255.254:5080/")]
    [InlineData("http://[fd12:3456::1]:5080", "http://[fd12:3456::1]:5080/")]
    [InlineData("http://[fe80::1]:5080", "http://[fe80::1]:5080/")]
    public void SettingsBecomeBaseAddresses(string setting, string expected) =>
        Assert.Equal(expected, WebApiAddress.FromSetting(setting).AbsoluteUri);

    /// <summary>
    /// 172.15 and 172.32 lie just outside that block. Names such as router.local and 10.example.com
    /// are refused too, since only a literal address counts as local. Assert.Throws wants exactly
    /// ArgumentException, so a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("http://api.novira.ir")]
    [InlineData("http://172.32.0.1:5080")]
    [InlineData("http://172.15.0.1:5080")]
    [InlineData("http://192.169.1.20:5080")]
    [InlineData("http://8.8.8.8:5080")]
    [InlineData("http://11.0.0.1:5080")]
    [InlineData("http://[2001:db8::1]:5080")]
    [InlineData("http://router.local:5080")]
    [InlineData("http://10.example.com:5080")]
    [InlineData("ftp://api.novira.ir")]
    [InlineData("")]
    [InlineData("https://")]
    public void PlainHttpOutsideTheLocalNetworkAndNonsenseAreRefused(string setting) =>
        Assert.Throws<ArgumentException>(() => WebApiAddress.FromSetting(setting));

    [Fact]
    public void TheEmbeddedBackEndIsReachedOverLoopback() =>
        Assert.Equal("http://127.0.0.1:40123/", WebApiAddress.Loopback(40123).AbsoluteUri);
}

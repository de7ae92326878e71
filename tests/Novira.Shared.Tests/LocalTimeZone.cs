namespace Novira.Shared.Tests;

/// <summary>Runs code as if the machine were in another time zone (read from TZ on Unix).</summary>
internal static class LocalTimeZone
{
    private static readonly Lock Gate = new();

    public static T Run<T>(string zone, Func<T> body)
    {
        lock (Gate)
        {
            var previous = Environment.GetEnvironmentVariable("TZ");
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
            try
            {
                Assert.NotEqual(TimeSpan.Zero, TimeZoneInfo.Local.BaseUtcOffset);
                return body();
            }
            finally
            {
                Environment.SetEnvironmentVariable("TZ", previous);
                TimeZoneInfo.ClearCachedData();
            }
        }
    }
}

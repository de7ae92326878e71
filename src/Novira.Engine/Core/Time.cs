namespace Novira.Engine;

/// <summary>Frame time of the host's clock. Everything that waits or animates reads time from here.</summary>
public sealed class Time
{
    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Engine time: seconds since the host started, as of the current frame.</summary>
    public double TotalTime { get; private set; }

    /// <summary>Frames run so far; the current frame's number while a frame runs (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(double deltaTime)
    {
        DeltaTime = (float)deltaTime;
        TotalTime += deltaTime;
        FrameCount++;
    }
}

/// <summary>Calendar time. Screens never read the system clock themselves, so that tests can set the date.</summary>
public abstract class WallClock
{
    public abstract DateTime UtcNow { get; }

    public abstract TimeZoneInfo LocalTimeZone { get; }

    public DateTime LocalNow => ToLocal(UtcNow);

    public DateTime ToLocal(DateTime utc) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), LocalTimeZone);

    /// <summary>The current time as Unix seconds.</summary>
    public long UnixSeconds => new DateTimeOffset(UtcNow).ToUnixTimeSeconds();
}

/// <summary>The machine's clock and time zone.</summary>
public sealed class SystemWallClock : WallClock
{
    public override DateTime UtcNow => DateTime.UtcNow;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}

/// <summary>A clock that moves only with the host's engine time; tests set the date and the zone.</summary>
public sealed class ManualWallClock : WallClock
{
    private readonly Time _time;
    private DateTime _utcAtSet;
    private double _engineTimeAtSet;
    private TimeZoneInfo _zone;

    public ManualWallClock(Time time, DateTime utcNow, TimeZoneInfo? zone = null)
    {
        _time = time;
        _zone = zone ?? TimeZoneInfo.Utc;
        SetUtcNow(utcNow);
    }

    public override DateTime UtcNow => _utcAtSet.AddTicks((long)Math.Round((_time.TotalTime - _engineTimeAtSet) * TimeSpan.TicksPerSecond));

    public override TimeZoneInfo LocalTimeZone => _zone;

    public void SetLocalTimeZone(TimeZoneInfo zone) => _zone = zone;

    /// <summary>Jumps the calendar; later frames advance it from there.</summary>
    public void SetUtcNow(DateTime utcNow)
    {
        _utcAtSet = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        _engineTimeAtSet = _time.TotalTime;
    }
}

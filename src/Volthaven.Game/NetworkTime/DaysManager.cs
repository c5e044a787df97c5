using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;

namespace Volthaven.Game.NetworkTime;

/// <summary>
/// Counts the calendar days with activity and the days in a row the player came back, from network
/// time only: the device-clock fallback never moves the counters.
/// </summary>
public sealed class DaysManager : Manager<DaysManager>
{
    [Needed(Optional = true)] public NTPDate? ntpDate;
    [Needed(Optional = true)] DataStat? stat = null;
    public DateTime curDateTime;
    public DateTime dayLastDateTime;

    const ulong LocalMark = 0x8000_0000_0000_0000ul;
    const ulong KindMask = 0xC000_0000_0000_0000ul;
    const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;
    const long TicksWrap = 0x4000_0000_0000_0000L;

    protected override void OnClaimed()
    {
        if (ntpDate == null) return;
        ntpDate.OnTimeInitialized += OnTimeSynced;
        ntpDate.OnTimeRequestError += OnTimeError;
    }

    protected override void OnDestroy()
    {
        if (ntpDate != null)
        {
            ntpDate.OnTimeInitialized -= OnTimeSynced;
            ntpDate.OnTimeRequestError -= OnTimeError;
        }
        base.OnDestroy();
    }

    /// <summary>Called whenever the menu is built: counts the day when the clock is synchronised.</summary>
    public void TryUpdateDays()
    {
        if (ntpDate == null) return;
        if (ntpDate.IsTimeSynced) UpdateDaysAction();
        else ntpDate.RetryIfIdle();
    }

    void OnTimeSynced() => UpdateDaysAction();

    void OnTimeError() => ntpDate?.Reset();

    public void UpdateDaysAction()
    {
        if (ntpDate == null || stat == null) return;
        var zone = World.Clock.TimeZone;
        curDateTime = TimeZoneInfo.ConvertTimeFromUtc(ntpDate.CurDate, zone);
        if (Count(stat, ntpDate.CurDate, zone, out dayLastDateTime)) NewDay();
    }

    public void NewDay()
    {
        if (stat != null) stat.days_active++;
    }

    /// <summary>
    /// Moves <c>days_ret</c> and <c>days_prev</c> for the moment <paramref name="nowUtc"/> seen in
    /// <paramref name="zone"/>; true when a new day begins (the caller counts it).
    /// </summary>
    public static bool Count(DataStat stat, DateTime nowUtc, TimeZoneInfo zone, out DateTime lastLocal)
    {
        var nowLocal = TimeZoneInfo.ConvertTimeFromUtc(nowUtc, zone);
        bool newDay = false;
        if (stat.days_prev == 0)
        {
            stat.days_prev = EncodeLocal(nowUtc);
            stat.days_ret = 0;
            newDay = true;
        }
        if (!TryDecodeLocal(stat.days_prev, zone, out lastLocal))
        {
            Log.Warning("The stored day (days_prev " + stat.days_prev + ") is not a date: counting from today");
            stat.days_prev = EncodeLocal(nowUtc);
            stat.days_ret = 0;
            lastLocal = nowLocal;
            return newDay;
        }
        if (lastLocal.Date < nowLocal.Date)
        {
            newDay = true;
            stat.days_prev = EncodeLocal(nowUtc);
            stat.days_ret = lastLocal.Date.AddDays(1) == nowLocal.Date ? stat.days_ret + 1 : 0;
        }
        else if (lastLocal.Date > nowLocal.Date)
        {
            stat.days_ret = 0;
            stat.days_prev = EncodeLocal(nowUtc);
        }
        return newDay;
    }

    /// <summary>The platform's 64-bit form of a local moment: UTC ticks with the local-time mark.</summary>
    public static long EncodeLocal(DateTime utc)
    {
        long ticks = utc.Ticks;
        if (ticks < 0) ticks += TicksWrap;
        return (long)((ulong)ticks | LocalMark);
    }

    /// <summary>Decodes <see cref="EncodeLocal"/>'s form (or the plain UTC and unmarked forms) into <paramref name="zone"/>.</summary>
    public static bool TryDecodeLocal(long binary, TimeZoneInfo zone, out DateTime local)
    {
        local = default;
        ulong kind = (ulong)binary & KindMask;
        long ticks = binary & TicksMask;
        if (kind == LocalMark && ticks > DateTime.MaxValue.Ticks) ticks -= TicksWrap;
        if (ticks < 0 || ticks > DateTime.MaxValue.Ticks || kind == KindMask) return false;
        if (kind == 0)
        {
            local = new DateTime(ticks, DateTimeKind.Unspecified);
            return true;
        }
        local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(ticks, DateTimeKind.Utc), zone);
        return true;
    }
}

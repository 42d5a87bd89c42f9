/*
 * Checks how a date becomes the integer stored at first run.
 */
using Polystroke.Services;

namespace Polystroke.Tests.Services;

public class StorageManagerDateTests
{
    /// <summary>
    /// 2026-12-18 gives 261218; in 2000 the year part is 00, leaving 229.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 18, 261218)]
    [InlineData(2031, 1, 3, 310103)]
    [InlineData(2000, 2, 29, 229)]
    public void First_run_key_is_the_date_as_yymmdd(int year, int month, int day, int expected) =>
        Assert.Equal(expected, StorageManager.FirstRunDateCode(new DateTime(year, month, day, 23, 59, 0, DateTimeKind.Utc)));
}

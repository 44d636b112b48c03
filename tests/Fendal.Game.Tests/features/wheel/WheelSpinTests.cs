/*
 * Checks the wheel's motion without a screen: where a spin ends, how it slows, and that the frame
 * rate does not change the result. Start fixes the target from a sector and an extra angle, and
 * repeated Advance calls move the wheel and return the ticks passed until Playing turns false.
 */
namespace Fendal.Game.Tests.Features;

public sealed class WheelSpinTests
{
    [Fact]
    public void SectorThreeWithExtraZero_StopsAtMinus59880_FromMinus58780()
    {
        Assert.Equal((-59880, -58780), WheelSpin.Angles(3, 0));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 59)]
    [InlineData(4, 30)]
    [InlineData(6, 0)]
    [InlineData(6, 59)]
    public void StoppingAngle_LiesInTheSectorsSixtyDegrees_AndStartsElevenHundredAbove(int sector, int extra)
    {
        var (angle, start) = WheelSpin.Angles(sector, extra);
        // The angles are negative and C# keeps the sign of a remainder, so 360 is added: -59880 %
        // 360 is -120, which becomes 240, the low edge 60 * 3 + 60 of sector 3.
        var turned = ((angle % 360) + 360) % 360;
        var low = ((60 * sector) + 60) % 360;

        Assert.Equal(1100, start - angle);
        Assert.InRange((turned - low + 360) % 360, 0, 59);
        Assert.Equal(sector, WheelSpin.SectorAt(angle));
    }

    private static (float Stop, int Ticks, double Seconds, int Steps) SpinAt(int fps, int sector, int extra)
    {
        var spin = new WheelSpin();
        spin.Start(sector, extra);
        var ticks = 0;
        var frames = 0;
        var dt = 1f / fps;
        // The frame cap turns a spin that never ends into a failed assertion instead of a hung
        // test.
        while (spin.Playing && frames < 10_000)
        {
            ticks += spin.Advance(dt);
            frames++;
        }

        Assert.False(spin.Playing);
        return (spin.ShownAngle, ticks, frames * (double)dt, spin.Steps);
    }

    [Theory]
    [InlineData(30, 3, 0)]
    [InlineData(144, 3, 0)]
    [InlineData(30, 5, 41)]
    [InlineData(144, 5, 41)]
    [InlineData(75, 1, 59)]
    public void ASpinAtAnyFrameRate_StopsAtTheSameAngle_AfterTheSameTurn(int fps, int sector, int extra)
    {
        var reference = SpinAt(60, sector, extra);
        var other = SpinAt(fps, sector, extra);

        Assert.Equal(reference.Stop, other.Stop);
        Assert.Equal(reference.Ticks, other.Ticks);
        Assert.Equal(reference.Steps, other.Steps);
        // A spin is noticed as over only at a frame's end, so the durations may differ by up to
        // one frame of the slowest rate, 1/30 second.
        Assert.InRange(other.Seconds, reference.Seconds - (1d / 30d), reference.Seconds + (1d / 30d));
    }

    [Fact]
    public void ASpin_DeceleratesAndStopsJustPastItsAngle_TickingEverySixtyDegrees()
    {
        var spin = new WheelSpin();
        spin.Start(2, 17);
        var speeds = new List<float>();
        var ticks = 0;
        for (var i = 0; i < 10_000 && spin.Playing; i++)
        {
            ticks += spin.Advance((float)WheelSpin.StepSeconds);
            speeds.Add(spin.Speed);
        }

        Assert.False(spin.Playing);
        Assert.InRange(spin.StartZ, spin.Angle - 0.31f, spin.Angle);
        // Equality with the sorted copy means the speed never rises from one step to the next.
        Assert.Equal(speeds.OrderByDescending(s => s), speeds);

        // A tick comes at the first step past 60 degrees since the last, so 1100 degrees at up to 30 a step give 13 to 18.
        Assert.InRange(ticks, 1100 / 90, 1100 / 60);

        // At 60 steps a second the turn lasts under two seconds.
        Assert.InRange(spin.Steps, 60, 120);
    }
}

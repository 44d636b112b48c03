namespace Fendal;

/// <summary>
/// The wheel's turn: from 1100 degrees above the stopping angle it loses speed in three bands and stops at the
/// first step that reaches the stopping angle. The motion is stepped per <see cref="StepSeconds"/> of game time,
/// whatever the display's frame rate, so every display shows the same turn and stops at the same angle; between
/// steps the shown angle runs on at the current speed.
/// </summary>
public sealed class WheelSpin
{
    /// <summary>Game seconds per step of the motion.</summary>
    public const double StepSeconds = 1d / 60d;

    /// <summary>Degrees per step at the start of a spin.</summary>
    public const float StartSpeed = 30f;

    /// <summary>Degrees turned between two ticks.</summary>
    public const float TickDegrees = 60f;

    // Frame times that are a float's rendering of 1/60 s must still make one step each.
    private const double StepSlack = 1e-6;

    private double m_Pending;

    /// <summary>Whether the wheel turns.</summary>
    public bool Playing { get; private set; }

    /// <summary>Degrees per step.</summary>
    public float Speed { get; private set; } = StartSpeed;

    /// <summary>The wheel's angle in degrees after the last step.</summary>
    public float StartZ { get; private set; } = 1500f;

    /// <summary>The angle of the last tick.</summary>
    public float OldAngle { get; private set; }

    /// <summary>The angle the spin stops at (or just past).</summary>
    public int Angle { get; private set; }

    /// <summary>Steps made since the spin started.</summary>
    public int Steps { get; private set; }

    /// <summary>The angle to show now: the last step's, run on through the part of a step already elapsed.</summary>
    public float ShownAngle => Playing ? StartZ - (Speed * (float)(m_Pending / StepSeconds)) : StartZ;

    /// <summary>
    /// The angles of a spin that lands in sector <paramref name="sectorId"/> with the extra draw
    /// <paramref name="extra"/> (0 to 59): the stopping angle and the angle the wheel starts from.
    /// </summary>
    public static (int Angle, int StartZ) Angles(int sectorId, int extra)
    {
        var d = (60 * sectorId) + extra;
        return (d - 60060, d - 58960);
    }

    /// <summary>The sector (1 to 6) whose spins stop at <paramref name="stoppingAngle"/>.</summary>
    public static int SectorAt(int stoppingAngle)
    {
        // Stopping angles of sector k lie in [60k + 60, 60k + 120) modulo 360.
        var a = ((stoppingAngle % 360) + 360) % 360;
        var k = (((a / 60) - 1) % 6 + 6) % 6;
        return k == 0 ? 6 : k;
    }

    /// <summary>Starts a spin to sector <paramref name="sectorId"/> with the extra draw <paramref name="extra"/>.</summary>
    public void Start(int sectorId, int extra)
    {
        var (angle, startZ) = Angles(sectorId, extra);
        Angle = angle;
        StartZ = startZ;
        OldAngle = startZ;
        Speed = StartSpeed;
        Steps = 0;
        m_Pending = 0;
        Playing = true;
    }

    /// <summary>
    /// Runs the motion on by <paramref name="elapseSeconds"/> of game time; returns how many ticks were passed.
    /// <see cref="Playing"/> turns false at the step that reaches the stopping angle.
    /// </summary>
    public int Advance(float elapseSeconds)
    {
        var ticks = 0;
        if (!Playing || !(elapseSeconds > 0f))
        {
            return ticks;
        }

        m_Pending += elapseSeconds;
        while (Playing && m_Pending >= StepSeconds - StepSlack)
        {
            m_Pending = Math.Max(0d, m_Pending - StepSeconds);
            if (Step())
            {
                ticks++;
            }
        }

        return ticks;
    }

    // One step of the motion; true when it passed a tick.
    private bool Step()
    {
        Steps++;
        StartZ -= Speed;
        var remaining = StartZ - Angle;
        if (remaining < 152f)
        {
            Speed -= 0.109f;
        }
        else if (remaining < 315f)
        {
            Speed -= 0.4f;
        }
        else if (remaining < 720f)
        {
            Speed -= 0.9f;
        }

        Speed = MathF.Max(Speed, 0.3f);
        if (remaining <= 0f)
        {
            Playing = false;
            m_Pending = 0;
        }

        if (MathF.Abs(OldAngle - StartZ) > TickDegrees)
        {
            OldAngle = StartZ;
            return true;
        }

        return false;
    }
}

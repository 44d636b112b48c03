using System.Numerics;
using Fendal.Engine;

namespace Fendal;

/// <summary>
/// A short, fading shake of the board's camera. It moves the camera by the change of its offset each frame, so a
/// camera that something else moves meanwhile ends where that put it.
/// </summary>
public sealed class ScreenShake
{
    public const float Seconds = 0.35f;

    /// <summary>The largest offset, in world units (a few pixels in a 540-wide window).</summary>
    public const float Amplitude = 0.12f;

    private float m_Time = Seconds;
    private Vector3 m_Applied;

    public bool IsShaking => m_Time < Seconds;

    /// <summary>Shakes started in this run.</summary>
    public int Started { get; private set; }

    /// <summary>The camera's offset from where it would be without the shake.</summary>
    public Vector3 Offset => m_Applied;

    public void Start()
    {
        m_Time = 0f;
        Started++;
    }

    public void Update(Transform? camera, float elapseSeconds)
    {
        if (!IsShaking || camera is null)
        {
            return;
        }

        m_Time = MathF.Min(Seconds, m_Time + elapseSeconds);
        var fade = 1f - (m_Time / Seconds);
        var next = IsShaking
            ? new Vector3(Amplitude * fade * MathF.Sin(m_Time * 70f), Amplitude * fade * MathF.Cos(m_Time * 55f), 0f)
            : Vector3.Zero;
        camera.Position += next - m_Applied;
        m_Applied = next;
    }
}

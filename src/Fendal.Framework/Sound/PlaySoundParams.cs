namespace Fendal.Framework;

/// <summary>How one sound plays. The defaults give a flat, full-volume one-shot at normal pitch.</summary>
public sealed class PlaySoundParams
{
    /// <summary>Seconds into the clip where playback starts.</summary>
    public float Time { get; set; }

    public bool MuteInSoundGroup { get; set; }

    public bool Loop { get; set; }

    /// <summary>Importance within the group when every agent is busy; higher wins.</summary>
    public int Priority { get; set; }

    /// <summary>Volume relative to the group's, in [0, 1].</summary>
    public float VolumeInSoundGroup { get; set; } = 1f;

    /// <summary>Seconds over which the volume rises from 0; 0 starts at full volume.</summary>
    public float FadeInSeconds { get; set; }

    public float Pitch { get; set; } = 1f;

    public float PanStereo { get; set; }

    /// <summary>0 plays flat (2D); kept for the source, the 2D output ignores it.</summary>
    public float SpatialBlend { get; set; }

    internal void CopyTo(PlaySoundParams other)
    {
        other.Time = Time;
        other.MuteInSoundGroup = MuteInSoundGroup;
        other.Loop = Loop;
        other.Priority = Priority;
        other.VolumeInSoundGroup = VolumeInSoundGroup;
        other.FadeInSeconds = FadeInSeconds;
        other.Pitch = Pitch;
        other.PanStereo = PanStereo;
        other.SpatialBlend = SpatialBlend;
    }
}

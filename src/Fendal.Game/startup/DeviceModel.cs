namespace Fendal;

/// <summary>A device model and the quality level chosen for it.</summary>
public sealed class DeviceModel
{
    public string m_DeviceName = string.Empty;

    public string m_ModelName = string.Empty;

    public QualityLevelType m_QualityLevel;
}

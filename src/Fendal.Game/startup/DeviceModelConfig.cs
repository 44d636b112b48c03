namespace Fendal;

/// <summary>Quality level per device model, authored with the scene.</summary>
public sealed class DeviceModelConfig
{
    public List<DeviceModel> m_DeviceModels = [];

    /// <summary>The quality of the first entry whose model name equals the device model, else <see cref="QualityLevelType.Fastest"/>.</summary>
    public QualityLevelType GetDefaultQualityLevel(string deviceModel)
    {
        foreach (var model in m_DeviceModels)
        {
            if (string.Equals(model.m_ModelName, deviceModel, StringComparison.Ordinal))
            {
                return model.m_QualityLevel;
            }
        }

        return QualityLevelType.Fastest;
    }
}

namespace Fendal;

/// <summary>A process-wide service with a start-up hook, run once right after the instance is made.</summary>
public interface GMInstanceInterface
{
    void InitData();
}

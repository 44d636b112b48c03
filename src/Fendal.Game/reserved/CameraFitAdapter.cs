using Fendal.Engine;

namespace Fendal;

/// <summary>Fits a canvas's camera to the screen: taller screens than the preferred aspect get a larger orthographic size.</summary>
public sealed class AspectRatioAdapter : Component
{
    public Canvas? mCanvas;

    public Camera? mCamera;

    public CanvasScaler? mCanvasScaler;

    public float prefOrthographicSize = 960f;

    public float prefWidth = 1080f;

    public float prefHeight = 1920f;

    public float prefAspectRatio;

    public float match;

    public bool WorldSpaceMode;

    /// <summary>Puts the adapter on an object and fits its camera once.</summary>
    public static AspectRatioAdapter Create(SceneObject obj, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var adapter = obj.AddComponent(new AspectRatioAdapter());
        adapter.mCanvas = obj.GetComponent<Canvas>();
        adapter.mCanvasScaler = obj.GetComponent<CanvasScaler>();
        adapter.mCamera = camera ?? adapter.mCanvas?.WorldCamera;
        adapter.prefAspectRatio = adapter.prefHeight / adapter.prefWidth;
        adapter.SetCameraOrthographicSize();
        return adapter;
    }

    public void SetCameraOrthographicSize()
    {
        if (mCamera is null || mCamera.PixelWidth <= 0)
        {
            return;
        }

        var aspect = (float)mCamera.PixelHeight / mCamera.PixelWidth;
        mCamera.OrthographicSize = aspect > prefAspectRatio ? prefOrthographicSize * (aspect / prefAspectRatio) : prefOrthographicSize;
    }
}

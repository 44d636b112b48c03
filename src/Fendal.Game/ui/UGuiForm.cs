using System.Collections;
using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Base of the game's screens. Lifecycle (each override calls this base first): <see cref="OnInit"/> once
/// (own canvas with its asset sorting order, group alpha, full-screen stretch, main font), <see cref="OnOpen"/>
/// each opening, <see cref="OnDepthChanged"/> on every reorder of its group, <see cref="OnClose"/>. Also the
/// toolkit of small operations on the named elements of <see cref="gameObjects"/>.
/// </summary>
public abstract class UGuiForm : UIFormLogic
{
    public const int DepthFactor = 100;

    /// <summary>The screen's objects by node name, from its template.</summary>
    public MyDictionary gameObjects = new();

    protected Canvas? m_CachedCanvas;

    protected CanvasGroup? m_CanvasGroup;

    protected bool canClick = true;

    /// <summary>True from <see cref="Close()"/> until the screen opens again.</summary>
    public bool IsLeave { get; private set; }

    /// <summary>The sorting order the screen's canvas had in the template.</summary>
    public int OriginalDepth { get; private set; }

    /// <summary>The current sorting order of the screen's canvas.</summary>
    public int Depth => m_CachedCanvas?.SortingOrder ?? 0;

    /// <summary>The font every screen's texts use, as the run's font preload delivered it.</summary>
    public static object? MainFont => GameRun.Current.State<MainFontHolder>().Font;

    public Canvas? CachedCanvas => m_CachedCanvas;

    public CanvasGroup? CanvasGroup => m_CanvasGroup;

    public bool CanClick
    {
        get => canClick;
        set => canClick = value;
    }

    public static void SetMainFont(object? mainFont)
    {
        if (mainFont is null)
        {
            Log.Error("Main font is invalid.");
            return;
        }

        GameRun.Current.State<MainFontHolder>().Font = mainFont;
        if (mainFont is Font font)
        {
            GameEntry.World.DefaultFont = font;

            // A throw-away label on the font makes the drawing side prepare it before the first screen needs it.
            var warmUp = new SceneObject("MainFontWarmUp", isUI: true);
            warmUp.AddComponent(new Text { Font = font, Value = "0" });
        }
    }

    public void Close() => Close(false);

    public void Close(bool ignoreFade)
    {
        IsLeave = true;
        Routines.StopAll();
        if (UIForm.IsOpen)
        {
            UIForm.Manager.CloseUIForm(UIForm);
        }
    }

    public void OpenUIForm(UIFormId uiFormId) => OpenUIForm((int)uiFormId);

    public void OpenUIForm(int uiFormId)
    {
        GameEntry.UI.OpenUIForm(uiFormId);
    }

    /// <summary>Closes the form whose object is <paramref name="uiFormObject"/>, if there is one.</summary>
    public void CloseUIForm(SceneObject? uiFormObject)
    {
        if (uiFormObject is null)
        {
            return;
        }

        foreach (var form in UIForm.Manager.GetAllLoadedUIForms())
        {
            if (ReferenceEquals(form.SceneObject, uiFormObject))
            {
                UIForm.Manager.CloseUIForm(form);
                return;
            }
        }
    }

    public void PlayUISound(int uiSoundId) => GameEntry.Sound.PlayUISound(uiSoundId);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        foreach (var (name, obj) in UIForm.Instance.GameObjects)
        {
            gameObjects.TryAdd(name, obj);
        }

        m_CachedCanvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent(new Canvas());
        m_CachedCanvas.OverrideSorting = true;
        OriginalDepth = m_CachedCanvas.SortingOrder;
        m_CanvasGroup = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent(new CanvasGroup());
        if (SceneObject.RectTransform is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
        }

        if (MainFont is Font mainFont && GameEntry.Localization.Language == Language.ChineseSimplified)
        {
            ForEach<Text>(SceneObject, text => text.Font = mainFont);
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        SetLocalZ(CachedTransform);
        if (CachedTransform.Parent is { } parent)
        {
            SetLocalZ(parent);
        }

        canClick = true;
        IsLeave = false;
    }

    protected override void OnClose(bool isShutdown, object? userData) => base.OnClose(isShutdown, userData);

    protected override void OnPause() => base.OnPause();

    protected override void OnResume() => base.OnResume();

    protected override void OnCover() => base.OnCover();

    protected override void OnReveal() => base.OnReveal();

    protected override void OnRefocus(object? userData) => base.OnRefocus(userData);

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) => base.OnUpdate(elapseSeconds, realElapseSeconds);

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        var oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        var delta = (uiGroupDepth * UGuiGroupHelper.DepthFactor) + (depthInUIGroup * DepthFactor) - oldDepth + OriginalDepth;
        ForEach<Canvas>(SceneObject, canvas => canvas.SortingOrder += delta);
        ForEach<SpriteRenderer>(SceneObject, renderer => renderer.SortingOrder += delta);
    }

    /// <summary>
    /// A list of rows built from this screen's template node <paramref name="prototypeName"/> (usually a hidden row
    /// in the template) under <paramref name="parent"/>, each with its own logic from <paramref name="createLogic"/>;
    /// null, with a warning, when the template lacks the node.
    /// </summary>
    public TemplateRowList<TLogic>? CreateRows<TLogic>(string prototypeName, SceneObject parent, Func<TLogic> createLogic)
        where TLogic : class => UIForm.Manager.CreateRowList(UIForm, prototypeName, parent, createLogic);

    public SceneObject? GetObject(string objName) => objName is not null && gameObjects.TryGetValue(objName, out var obj) ? obj : null;

    public SceneObject? GetGameObject(string objName) => GetObject(objName);

    public void HideObject(string objName) => GetObject(objName)?.SetActive(false);

    public void ShowObject(string objName) => GetObject(objName)?.SetActive(true);

    /// <summary>Sets the named object's text to the localised string "{tag}.{name}" formatted with the arguments.</summary>
    public void UpdataText(string objName, params object?[] args) => UpdataText(GetObject(objName), args);

    public void UpdataText(SceneObject? obj, params object?[] args)
    {
        if (obj?.GetComponent<Text>() is not { } text)
        {
            return;
        }

        var key = obj.Tag + "." + obj.Name;
        text.Value = GameEntry.Localization.GetString(key, args) ?? key;
    }

    public void UpdataImage(string objName, string imagePath) => UpdataImage(GetObject(objName), imagePath);

    public void UpdataImage(SceneObject? obj, string imagePath) =>
        LoadOnto(obj, AssetUtility.GetUISpriteAsset(imagePath), imagePath, (image, asset) =>
        {
            image.Sprite = ToSprite(asset);
            image.SetNativeSize();
        });

    public void UpdateAtlasImage(SceneObject? obj, string imagePath, string cellImagePath) =>
        LoadOnto(obj, AssetUtility.GetAtlasAsset(imagePath), imagePath, (image, asset) =>
        {
            image.Sprite = ((SpriteAtlas)asset).GetSprite(cellImagePath) ?? throw new KeyNotFoundException($"no sprite '{cellImagePath}' in atlas '{imagePath}'");
            image.SetNativeSize();
        });

    public void ChangeSourceImage(string objName, string path)
    {
        var image = GetObject(objName)?.GetComponent<Image>();
        var assetName = AssetUtility.GetUISpriteAsset(path);
        GameEntry.Resource.LoadAsset(assetName, Constant.AssetPriority.UIFormAsset, new LoadAssetCallbacks(
            (name, asset, _, _) =>
            {
                try
                {
                    image?.Sprite = ToSprite(asset);
                    Log.Info(name);
                }
                catch (Exception ex) when (ex is InvalidCastException or KeyNotFoundException)
                {
                    Log.Error("error = {0}", name);
                }
            },
            (_, _, message, _) => Log.Error(message)));
    }

    /// <summary>Routine: rolls the named text from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> seconds.</summary>
    public IEnumerator JumpNumber(string textObjName, long start, long end, float time)
    {
        var first = Routines.ElapseSeconds;
        var step = time > 0f ? (long)(first * (double)(end - start) / time) : 0L;
        var value = start;
        var left = time;
        while (left > 0f)
        {
            value += step;
            left -= Routines.ElapseSeconds;
            UpdataText(textObjName, value);
            yield return null;
        }

        UpdataText(textObjName, end);
    }

    public void PlayAnimator(string objName, string stateName) => PlayAnimator(GetObject(objName), stateName);

    /// <summary>Shows the object and plays the state, unless that looping state already runs.</summary>
    public void PlayAnimator(SceneObject? obj, string stateName)
    {
        if (obj is null)
        {
            return;
        }

        obj.SetActive(true);
        if (obj.GetComponent<Animator>() is not { } animator)
        {
            return;
        }

        var info = animator.GetCurrentAnimatorStateInfo(0);
        if (!(info.Loop && info.IsName(stateName)))
        {
            animator.Play(stateName, 0, 0f);
        }
    }

    public void PlayParticleSystem(string objName) => PlayParticleSystem(GetObject(objName));

    public void PlayParticleSystem(SceneObject? obj) => obj?.GetComponent<ParticleEmitter>()?.Play();

    public void StopParticleSystem(SceneObject? obj) => obj?.GetComponent<ParticleEmitter>()?.Stop();

    /// <summary>Plays every stopped particle system under the named object; running ones go on.</summary>
    public void PlayParticleSystemChilds(string objName)
    {
        if (GetObject(objName) is { } obj)
        {
            ForEach<ParticleEmitter>(obj, particles =>
            {
                if (!particles.IsPlaying)
                {
                    particles.Play();
                }
            });
        }
    }

    public void UpdateFillAmount(string objName, float value)
    {
        if (GetObject(objName)?.GetComponent<Image>() is { } image)
        {
            image.FillAmount = value;
        }
    }

    public void UpdateColor(string objName, Color color)
    {
        if (GetObject(objName)?.GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }
    }

    /// <summary>Sets the named button's interactable flag and whether its image takes pointer hits.</summary>
    public void UpdateButtonInteractable(string objName, bool interactable)
    {
        if (GetObject(objName) is not { } obj)
        {
            return;
        }

        if (obj.GetComponent<Button>() is { } button)
        {
            button.Interactable = interactable;
        }

        if (obj.GetComponent<Image>() is { } image)
        {
            image.RaycastTarget = interactable;
        }
    }

    public void OpeniPhoneX(RectTransform? rectTransform)
    {
    }

    public void SetiPhoneXBg(RectTransform? rectTransform)
    {
    }

    /// <summary>Stops the routines; closes at once for no wait, else starts <see cref="CloseWait"/>.</summary>
    public void WaitClose(float waitTime, Action? action)
    {
        Routines.StopAll();
        if (waitTime <= 0f)
        {
            Close();
            return;
        }

        Routines.Start(CloseWait(waitTime, action));
    }

    public IEnumerator CloseWait(float waitTime, Action? action)
    {
        yield return new WaitForSeconds(waitTime);
        action?.Invoke();
    }

    public IEnumerator OpenWait(float waitTime, Action? action)
    {
        yield return new WaitForSeconds(waitTime);
        Close();
        action?.Invoke();
    }

    /// <summary>Routine: plays "FormOut" on the screen's animator, waits for the state's length, then closes.</summary>
    public IEnumerator CloseCo(float duration)
    {
        var length = 0f;
        if (SceneObject.GetComponent<Animator>() is { } animator)
        {
            animator.Play("FormOut", 0, 0f);
            length = animator.GetCurrentAnimatorStateInfo(0).Length;
        }

        yield return new WaitForSeconds(length);
        Close();
    }

    /// <summary>Starts a routine on this screen; <see cref="Close()"/> stops it.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(routine);

    public void StopAllCoroutines() => Routines.StopAll();

    private static void SetLocalZ(Transform transform) => transform.LocalPosition = transform.LocalPosition with { Z = 0f };

    private static Sprite ToSprite(object asset) => asset switch
    {
        Sprite sprite => sprite,
        Texture texture => Sprite.FromTexture(texture),
        _ => throw new InvalidCastException($"asset is a {asset.GetType().Name}, not a sprite"),
    };

    private static void LoadOnto(SceneObject? obj, string assetName, string imagePath, Action<Image, object> apply)
    {
        var image = obj?.GetComponent<Image>();
        GameEntry.Resource.LoadAsset(assetName, Constant.AssetPriority.UIFormAsset, new LoadAssetCallbacks(
            (name, asset, _, _) =>
            {
                try
                {
                    if (image is not null)
                    {
                        apply(image, asset);
                    }

                    Log.Info(name);
                }
                catch (Exception ex) when (ex is InvalidCastException or KeyNotFoundException)
                {
                    Log.Error("error = {0}", name);
                }
            },
            (name, _, message, _) => Log.Error("Can not load font '{0}' from '{1}' with error message '{2}'.", imagePath, name, message)));
    }

    internal static void ForEach<T>(SceneObject node, Action<T> action)
        where T : class
    {
        foreach (var component in node.Components)
        {
            if (component is T match)
            {
                action(match);
            }
        }

        foreach (var child in node.Children)
        {
            ForEach(child, action);
        }
    }

    // The run's main font, once the preload has delivered it.
    private sealed class MainFontHolder
    {
        public object? Font { get; set; }
    }
}

/*
 * Gives a visual effect its draw order and lifetime. OnInit collects the renderers and emitters
 * under the scene object, and OnShow sorts them by the depth in its EffectData and restarts the
 * clock, so OnInit has to come first. OnUpdate then adds up elapsed time until it asks for the
 * effect to be hidden.
 */
using System.Globalization;
using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>A timed effect (merge puff, income sparkle) that hides itself after its keep time; 0 keeps it.</summary>
public class AttackEffect : Entity
{
    protected float m_ElapseSeconds;

    protected float m_KeepTime;

    protected bool m_Hold;

    private List<SpriteRenderer> m_Renderers = [];
    private List<ParticleEmitter> m_Emitters = [];

    // A sparkle shows on every payment: a name per show would be a new text each time, and nothing looks it up.
    protected override bool NamedById => false;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Renderers = FindAll<SpriteRenderer>(SceneObject);
        m_Emitters = FindAll<ParticleEmitter>(SceneObject);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        SetLayerRecursively(Constant.Layer.TargetableObjectLayerId);
        var data = userData as EffectData;
        if (data is not null && data.OwnerId != 0)
        {
            GameEntry.Entity.AttachEntity(this, data.OwnerId, data.Pos);
        }

        m_KeepTime = data?.KeepTime ?? 0f;
        // Without EffectData the keep time falls back to 0, so the effect is held: OnUpdate
        // returns before counting, and only a hide from elsewhere ends it.
        m_Hold = m_KeepTime == 0f;
        m_ElapseSeconds = 0f;
        var depth = data?.Depth ?? 0;
        foreach (var renderer in m_Renderers)
        {
            renderer.SortingOrder = depth;
        }

        foreach (var emitter in m_Emitters)
        {
            emitter.SortingOrder = depth;
        }
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_Hold)
        {
            return;
        }

        m_ElapseSeconds += elapseSeconds;
        // With a keep time of 1 and steps of 0.4, the sum runs 0.4, 0.8, 1.2, so the third update
        // hides the effect.
        if (m_KeepTime <= m_ElapseSeconds)
        {
            GameEntry.Entity.HideEntity(this);
        }
    }

    protected override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentEntity, parentTransform, userData);
        Name = string.Format(CultureInfo.InvariantCulture, "Effect of {0}", parentEntity.Name);
        CachedTransform.LocalPosition = Vector3.Zero;
    }
}

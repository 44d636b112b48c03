using System.Numerics;
using Fendal.Engine;

namespace Fendal;

/// <summary>
/// A few gold coins flying in an arc from a payer to the gold counter. The coins are made once, on the first flight,
/// and reused: a flight only writes into fixed arrays, so a payment allocates nothing.
/// </summary>
public sealed class GoldCoinFlight
{
    public const int Capacity = 12;
    public const float FlySeconds = 0.55f;
    public const float StaggerSeconds = 0.07f;
    public const string CoinSprite = "home/home_jinbi_1";

    private const float CoinSize = 64f;
    private const float ArcHeight = 160f;

    private readonly SceneObject[] m_Coins = new SceneObject[Capacity];
    private readonly Vector2[] m_From = new Vector2[Capacity];
    private readonly Vector2[] m_To = new Vector2[Capacity];
    private readonly float[] m_Time = new float[Capacity];
    private readonly bool[] m_Flying = new bool[Capacity];
    private SceneObject? m_Root;
    private int m_Made;

    /// <summary>Coins in the air (or waiting for their start) now.</summary>
    public int FlyingCount { get; private set; }

    /// <summary>The coin objects made so far: the pool.</summary>
    public ReadOnlySpan<SceneObject> Coins => m_Coins.AsSpan(0, m_Made);

    /// <summary>Where coins are made; they share the floating numbers' container.</summary>
    public void SetRoot(SceneObject? root) => m_Root = root;

    /// <summary>
    /// Sends up to <paramref name="count"/> coins from <paramref name="from"/> to <paramref name="to"/> (container
    /// space), one after the other; coins already in the air keep flying, and when all are in the air no more start.
    /// </summary>
    public int Launch(Vector2 from, Vector2 to, int count)
    {
        var started = 0;
        for (var i = 0; i < Capacity && started < count; i++)
        {
            if (m_Flying[i] || TakeCoin(i) is not { } coin)
            {
                continue;
            }

            m_From[i] = from;
            m_To[i] = to;
            m_Time[i] = -StaggerSeconds * started;
            m_Flying[i] = true;
            coin.RectTransform!.AnchoredPosition = from;
            coin.Transform.LocalScale = Vector3.Zero;
            coin.SetActive(true);
            started++;
        }

        FlyingCount += started;
        return started;
    }

    /// <summary>Moves the coins along their arcs; a coin that arrives goes back to the pool.</summary>
    public void Update(float elapseSeconds)
    {
        if (FlyingCount == 0)
        {
            return;
        }

        for (var i = 0; i < m_Made; i++)
        {
            if (!m_Flying[i])
            {
                continue;
            }

            var coin = m_Coins[i];
            var time = m_Time[i] += elapseSeconds;
            if (time < 0f)
            {
                continue;
            }

            var t = time / FlySeconds;
            if (t >= 1f)
            {
                m_Flying[i] = false;
                FlyingCount--;
                coin.SetActive(false);
                continue;
            }

            // Eased towards the counter, lifted in an arc, growing in at the start and shrinking into the counter.
            var eased = t * t * (3f - (2f * t));
            var position = Vector2.Lerp(m_From[i], m_To[i], eased) + new Vector2(0f, ArcHeight * 4f * t * (1f - t));
            coin.RectTransform!.AnchoredPosition = position;
            var scale = t < 0.2f ? t / 0.2f : 1f - (0.4f * ((t - 0.2f) / 0.8f));
            coin.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>Puts every coin back at once (the board is going away).</summary>
    public void Clear()
    {
        for (var i = 0; i < m_Made; i++)
        {
            m_Flying[i] = false;
            m_Coins[i].SetActive(false);
        }

        FlyingCount = 0;
    }

    private SceneObject? TakeCoin(int index)
    {
        if (index < m_Made)
        {
            return m_Coins[index];
        }

        if (m_Root is null || index != m_Made)
        {
            return null;
        }

        var coin = new SceneObject("GoldCoin", isUI: true);
        m_Root.AddChild(coin);
        coin.RectTransform!.SizeDelta = new Vector2(CoinSize, CoinSize);
        var image = coin.AddComponent(new Image { RaycastTarget = false });
        UIUtils.UpdateImageInAtlas(image, "common", CoinSprite);
        coin.SetActive(false);
        m_Coins[index] = coin;
        m_Made++;
        return coin;
    }
}

using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal.Bot;

/// <summary>
/// The bot's policy, one action at a time, in this order (the first that applies is taken):
/// 1. A screen is open: it is answered as a player would (reward screens: double or take with a video, close once
///    the close button shows; sign-in: sign, close; offline: take ×3 with a video; flying box: open it; wheel:
///    spin, close; steal: pick a house; anything else: close).
/// While the tutorial's guide points at quick buy, that comes first.
/// 2. Treasure on the shown map: tap it. 3. A drop box on the shown map: tap it when its map has room.
/// 4. Two animals of one level on the shown map: drag one onto the other (the lowest level first).
/// 5. The merge skill is ready: fire it. 6. An upgrade costs no more than the next quick-buy animal: buy it.
/// 7. The animal sold for gold that costs least per level-1 animal it is worth, once the gold suffices and its map
///    has room: by quick buy when it offers that one, else in the shop.
/// 8. Now and then (by game time): claim tasks and achievements, spin the wheel, buy the shop's video animal.
/// 9. A pair stands on another map: switch to it.
/// Without videos (a player who never watches one) every video offer is passed by and rewards are taken plain.
/// Without the video animal the player watches every other video but leaves the shop's free animal alone; with a
/// spacing the player takes it at most once in that much play (what a cool-down in the game would allow).
/// A player who watches videos fills the waits with them, as videos take their time: a reward's double is watched
/// only when nothing is to be bought or merged (else the reward is taken plain), and treasure waits on the board
/// until then (rule 2 comes after rule 7). The offline screen's ×3 and the sign-in are always watched.
/// On a new day the player signs in from the home screen (the game offers it by itself only when it starts).
/// Optionally the player buys only through quick buy (rule 7 without the shop), or also buys the shop's
/// red-envelope animals whenever the red envelopes suffice (after rule 7).
/// The seed decides the steal's house.
/// </summary>
internal sealed class BotPlayer
{
    private const double ChoresEverySeconds = 300;

    private static readonly (int Column, int Row)[] Grid =
        [.. Enumerable.Range(-2, 5).SelectMany(c => Enumerable.Range(-2, 5).Select(r => (c, r))).OrderBy(p => (p.c * p.c) + (p.r * p.r))];

    private readonly BotFrames m_Frames;
    private readonly Random m_Random;
    private readonly bool m_WatchesVideos;
    private readonly bool m_TakesVideoAnimal;
    private readonly double m_VideoAnimalEverySeconds;
    private double m_NextVideoAnimal;
    private double m_PlaySeconds;
    private readonly HashSet<UIFormLogic> m_Answered = [];
    private double m_NextChores;
    private int m_Chore;
    private int? m_ShopTarget;
    private double m_NextSignin;

    public BotPlayer(BotFrames frames, int seed, bool watchesVideos = true, bool takesVideoAnimal = true, double videoAnimalEverySeconds = 0)
    {
        m_VideoAnimalEverySeconds = videoAnimalEverySeconds;
        m_Frames = frames;
        m_Random = new Random(seed);
        m_WatchesVideos = watchesVideos;
        m_TakesVideoAnimal = watchesVideos && takesVideoAnimal;
    }

    /// <summary>What the bot did, by kind, for the report.</summary>
    public Dictionary<string, int> Counts { get; } = [];

    /// <summary>Whether the player buys upgrades when they are due; a player who never does leaves them all at level 1.</summary>
    public bool BuysUpgrades { get; init; } = true;

    /// <summary>Whether the player buys the shop's red-envelope animals whenever the red envelopes suffice.</summary>
    public bool SpendsRedEnvelopes { get; init; }

    /// <summary>Whether the player buys animals only through quick buy, never in the shop.</summary>
    public bool QuickBuyOnly { get; init; }

    /// <summary>Upgrades bought, by track.</summary>
    public int Upgrades { get; private set; }

    private static GMUserData Record => PlayerService.Instance.UserData;

    /// <summary>Takes one action; false when there was nothing to do.</summary>
    public bool Act(double playSeconds)
    {
        m_PlaySeconds = playSeconds;
        if (!PlayerService.HasInstance || GameEntry.UI.GetUIForm(UIFormId.HomeForm) is not HomeForm home || GameEntry.UI.HasUIForm(Loading.AssetName))
        {
            return false;
        }

        if (AnswerScreen())
        {
            return true;
        }

        // The tutorial's second step points at quick buy and lets nothing else through.
        if (Record.GuideIndex == 2 && GameEntry.UI.HasUIForm(UIFormId.GuideForm) && Buttons.Press(home, "OnQuickBuy"))
        {
            m_Frames.Run(0.1);
            return Count("quick buy");
        }

        if (!m_WatchesVideos && TapTreasure())
        {
            return true;
        }

        if (Record.MapDatas.Find(m => m.Id == 1001) is { } first && first.MapAnimalInfos.Count <= Record.MaxAnimal)
        {
            foreach (var box in Shown<ObstacleEntiy>())
            {
                if (box.GetType() == typeof(ObstacleEntiy) && !box.Dead && UncoveredPoint(box) is { } at)
                {
                    Tap(at);
                    return Count("box");
                }
            }
        }

        if (Pairs(Record.NowMapId) is [var pair, ..])
        {
            // The tutorial's hand shows where to take the animal: a little above its feet.
            var guided = Record.GuideIndex <= 3 || GameEntry.UI.HasUIForm(UIFormId.GuideForm);
            DragWorld(guided ? Grip(pair.A) : VisiblePoint(pair.A), guided ? Grip(pair.B) : VisiblePoint(pair.B));
            m_Frames.RunUntil(() => pair.A.Dead || pair.B.Dead, 1.0);
            return Count("merge");
        }

        if (PlayerService.Instance.GetSkillById(HomeForm.AutoMergeSkillId) is { Ready: true } && Animals().Count >= 4
            && Buttons.Press(home, "OnAutoMerge"))
        {
            return Count("skill");
        }

        var next = home.buyInfo;
        if (BuysUpgrades && UpgradeDue(Wanted(next)?.price ?? next?.price ?? double.MaxValue) && Buttons.Press(home, "OnBuildUp"))
        {
            return Count("upgrade screen");
        }

        // The animal that costs least per level-1 animal it is worth: quick buy when it offers that one, else the shop.
        var best = Wanted(next);
        if (best is not null && PlayerService.Instance.IsMoreGold(best.price) && HasRoom(best.id))
        {
            if (ReferenceEquals(best, next) && Buttons.Press(home, "OnQuickBuy"))
            {
                m_Frames.Run(0.1);
                return Count("quick buy");
            }

            if (Buttons.Press(home, "OnShop"))
            {
                m_ShopTarget = best.id;
                return Count("shop");
            }
        }

        if (SpendsRedEnvelopes && RedEnvelopeBuy() is { } treat && Buttons.Press(home, "OnShop"))
        {
            m_ShopTarget = treat.id;
            return Count("shop");
        }

        if (m_WatchesVideos && TapTreasure())
        {
            return true;
        }

        // The game offers the sign-in by itself only when it starts; a player who stays signs in on the new day.
        if (Record.GuideIndex >= 4 && playSeconds >= m_NextSignin && !GMTimeUtils.IsToday(GMTimeUtils.GetConvertIntDateTime(Record.SigninTime))
            && Buttons.Press(home, "OnSignin"))
        {
            m_NextSignin = playSeconds + 60;
            return Count("sign-in opened");
        }

        if (playSeconds >= m_NextChores)
        {
            m_NextChores = playSeconds + (ChoresEverySeconds / 3);
            var chore = m_Chore++ % 3;
            var method = chore switch { 0 => "OnTask", 1 => "OnZhuanpan", _ => "OnShop" };
            if ((chore == 1 && WheelRules.IsSpent(Record.ZhuanpanCout) && !WheelRules.IsRefreshDue(Record.ZhuanpanTime, GMTimeUtils.CurrentNetTime, out _))
                || (chore == 2 && (!m_TakesVideoAnimal || playSeconds < m_NextVideoAnimal)))
            {
                return false;
            }

            return Buttons.Press(home, method) && Count(method);
        }

        var withPairs = MapsWithPairs();
        foreach (var map in Record.MapDatas)
        {
            if (map.Unlock && map.Id != Record.NowMapId && withPairs.Contains(map.Id) && Buttons.Press(home, "OnMap"))
            {
                m_Frames.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.MapForm) is not null, 3);
                if (GameEntry.UI.GetUIForm(UIFormId.MapForm) is { } mapForm)
                {
                    var rows = Buttons.Find(mapForm.SceneObject, "OnMapButton");
                    var index = Record.MapDatas.IndexOf(map);
                    if (index < rows.Count)
                    {
                        Buttons.Press(rows[index]);
                    }

                    m_Frames.Run(1.0);
                }

                return Count("map");
            }
        }

        return false;
    }

    /// <summary>Answers the topmost screen over the home screen; false when none is open.</summary>
    private bool AnswerScreen()
    {
        var ui = GameEntry.UI;
        UIFormLogic? top = null;
        var depth = int.MinValue;
        foreach (var form in ui.GetAllLoadedUIForms())
        {
            if (form.Logic is UGuiForm logic and not HomeForm and not GuideForm && logic.Depth >= depth && form.Logic.Visible)
            {
                top = logic;
                depth = logic.Depth;
            }
        }

        m_Answered.RemoveWhere(f => !f.Available);
        if (top is null)
        {
            return false;
        }

        var root = top.SceneObject;
        var first = m_Answered.Add(top);
        switch (top)
        {
            case UpgradeSuccessForm reward:
                // One video per reward, and only when nothing better is to be done: the offer stays up while the server
                // books it.
                var watch = first && m_WatchesVideos && (reward.type == 4 || !HasPlayToDo());
                if (watch && Buttons.Shows(root, "mDouble") && Buttons.Press(top, "OnDouble"))
                {
                    return Count("video double");
                }

                if (watch && Buttons.Shows(root, "mGetGold") && Buttons.Press(top, "OnGetGold"))
                {
                    // The free-gold offer (kind 4) comes when a purchase finds the gold short.
                    return Count(reward.type == 4 ? "video free gold" : "video gold");
                }

                if (Buttons.Shows(root, "mCloseButton"))
                {
                    Buttons.Press(top, "OnCloseForm");
                }

                return true;
            case SigninForm:
                foreach (var button in Buttons.Find(root, "OnSignin"))
                {
                    Buttons.Press(button);
                }

                m_Frames.Run(0.5);
                Close(top);
                return Count("sign-in");
            case OfflineForm:
                if (first && m_WatchesVideos && Buttons.Press(top, "OnVideoGetGoldx3"))
                {
                    return Count("offline ×3");
                }

                if (!Buttons.Press(top, "GetGold"))
                {
                    Close(top);
                }

                return Count("offline");
            case FlyBoxForm:
                Buttons.Press(top, "OnClickBox");
                return Count("flying box");
            case TaskForm:
                foreach (var tab in (string[])["OnTask", "OnAch"])
                {
                    Buttons.Press(top, tab);
                    m_Frames.Run(0.2);
                    foreach (var button in Buttons.Find(root, "OnReward"))
                    {
                        if (Buttons.Press(button))
                        {
                            Count("task claimed");
                        }

                        m_Frames.Run(0.2);
                        if (ui.GetUIForm(UIFormId.UpgradeSuccessForm) is not null)
                        {
                            return true;
                        }
                    }
                }

                Close(top);
                return true;
            case UpgradeBuildForm:
                BuyUpgrades(top);
                Close(top);
                return true;
            case ZhuanpanForm:
                if (first)
                {
                    var video = WheelRules.NeedsVideo(Record.ZhuanpanCout);
                    if (!WheelRules.IsSpent(Record.ZhuanpanCout) && (m_WatchesVideos || !video) && Buttons.Press(top, video ? "OnVideo" : "OnZhuanpan"))
                    {
                        return Count("wheel");
                    }
                }

                Close(top);
                return true;
            case StealForm:
                var houses = Buttons.Find(root, "OnHouse");
                if (first && houses.Count > 0)
                {
                    Buttons.Press(houses[m_Random.Next(houses.Count)]);
                    return Count("steal");
                }

                Close(top);
                return true;
            case UpgradeAnimalForm shop:
                if (first && m_ShopTarget is { } target)
                {
                    m_ShopTarget = null;
                    var index = shop.Items.FindIndex(i => i.enemyInfo?.Id == target);
                    if (index >= 0 && index < shop.ItemObjects.Count && Buttons.Find(shop.ItemObjects[index], "OnBuy") is [var buy, ..])
                    {
                        var redEnvelopes = shop.Items[index].info?.state == 2;
                        Buttons.Press(buy);
                        m_Frames.Run(0.2);

                        // A red-envelope purchase is the server's: the shop stays open until it has answered.
                        m_Frames.RunUntil(() => !GameEntry.UI.HasUIForm(UIFormId.NetLoadingForm), 10);
                        Count(redEnvelopes ? "shop red-envelope animal" : "shop gold animal");
                    }

                    Close(top);
                    return true;
                }

                if (first && m_TakesVideoAnimal)
                {
                    foreach (var button in Buttons.Find(root, "OnBuy"))
                    {
                        if (button.Parent is { } row && Buttons.Shows(row, "VideoNode") && HasRoom(Record.UnluckMaxLevel))
                        {
                            Buttons.Press(button);
                            m_NextVideoAnimal = m_PlaySeconds + m_VideoAnimalEverySeconds;
                            return Count("shop video animal");
                        }
                    }
                }

                Close(top);
                return true;
            default:
                Close(top);
                return true;
        }
    }

    private void BuyUpgrades(UIFormLogic form)
    {
        var record = Record;
        var tables = GameEntry.DataTable;
        var tracks = new (string Method, double? Cost)[]
        {
            ("OnUpgradeBox", tables.GetDataTable<GMDropBoxUpgradeInfo>()?.GetDataRow(record.DropBoxLevel + 1)?.UpgradeCost),
            ("OnUpgradeBuild", tables.GetDataTable<GMBuildInfo>()?.GetDataRow(record.BuildLevel + 1)?.UpgradeCost),
            ("OnUpgradeOffline", tables.GetDataTable<GMOfflineUpgradeInfo>()?.GetDataRow(record.OfflineLevel + 1)?.UpgradeCost),
        };
        foreach (var (method, cost) in tracks)
        {
            if (cost is { } c && PlayerService.Instance.IsMoreGold(c) && Buttons.Press(form, method))
            {
                Upgrades++;
                Count(method);
                m_Frames.Run(0.2);
            }
        }
    }

    // What rule 7 buys: quick buy's offer for a player who only taps that, else the best value in the shop.
    private AnimalBuyInfo? Wanted(AnimalBuyInfo? quickBuy) => QuickBuyOnly ? quickBuy : BestBuy();

    /// <summary>Whether a purchase, an upgrade or a merge waits: then a video would only hold the player up.</summary>
    private bool HasPlayToDo()
    {
        var next = GameEntry.UI.GetUIForm(UIFormId.HomeForm) is HomeForm home ? home.buyInfo : null;
        var wanted = Wanted(next);
        return (wanted is not null && PlayerService.Instance.IsMoreGold(wanted.price) && HasRoom(wanted.id))
            || (BuysUpgrades && UpgradeDue(wanted?.price ?? double.MaxValue))
            || Pairs(Record.NowMapId).Count > 0;
    }

    private bool TapTreasure()
    {
        foreach (var prop in Shown<PropEntiy>())
        {
            if (!prop.Dead && UncoveredPoint(prop) is { } at)
            {
                Tap(at);
                return Count("treasure");
            }
        }

        return false;
    }

    // The red-envelope animal of the highest level the red envelopes pay for, with room on its map.
    private static AnimalBuyInfo? RedEnvelopeBuy()
    {
        AnimalBuyInfo? treat = null;
        foreach (var info in Record.AnimalBuyInfos)
        {
            if (info.state == 2 && info.hbPrice > 0 && PlayerService.Instance.IsMoreCooh(info.hbPrice) && HasRoom(info.id) && (treat is null || info.id > treat.id))
            {
                treat = info;
            }
        }

        return treat;
    }

    private static AnimalBuyInfo? BestBuy()
    {
        AnimalBuyInfo? best = null;
        foreach (var info in Record.AnimalBuyInfos)
        {
            if (info.state == 1 && info.price > 0 && (best is null || info.price / Math.Pow(2, info.id - 1) < best.price / Math.Pow(2, best.id - 1)))
            {
                best = info;
            }
        }

        return best;
    }

    private static bool UpgradeDue(double nextAnimalPrice)
    {
        var record = Record;
        var tables = GameEntry.DataTable;
        double?[] costs =
        [
            record.DropBoxLevel < Constant.Player.DropBoxMaxLevel ? tables.GetDataTable<GMDropBoxUpgradeInfo>()?.GetDataRow(record.DropBoxLevel + 1)?.UpgradeCost : null,
            record.BuildLevel < Constant.Player.BuildMaxLevel ? tables.GetDataTable<GMBuildInfo>()?.GetDataRow(record.BuildLevel + 1)?.UpgradeCost : null,
            record.OfflineLevel < Constant.Player.OfflineMaxLevel ? tables.GetDataTable<GMOfflineUpgradeInfo>()?.GetDataRow(record.OfflineLevel + 1)?.UpgradeCost : null,
        ];
        return costs.Any(c => c is { } cost && cost <= nextAnimalPrice && PlayerService.Instance.IsMoreGold(cost));
    }

    private void Close(UIFormLogic form)
    {
        if (!Buttons.Press(form, "OnCloseForm") && !Buttons.Press(form, "OnClose"))
        {
            // A screen without a close button (a tip, a notice that fades): give it time to go.
            m_Frames.Run(0.5);
        }
    }

    private static bool HasRoom(int level)
    {
        var mapId = PlayerService.Instance.GetMapIdByLevel(level);
        return Record.MapDatas.Find(m => m.Id == mapId) is not { } map || map.MapAnimalInfos.Count <= Record.MaxAnimal;
    }

    private bool Count(string what)
    {
        Counts[what] = Counts.GetValueOrDefault(what) + 1;
        return true;
    }

    private static List<T> Shown<T>()
        where T : Entity
    {
        var list = new List<T>();
        foreach (var entity in GameEntry.Entity.GetAllLoadedEntities() ?? [])
        {
            if (entity.Logic is T logic && IsLive(logic) && OnScreen(logic.CachedTransform.Position))
            {
                list.Add(logic);
            }
        }

        return list;
    }

    private static List<EnemyBaseEntiy> Animals() =>
        [.. (GameEntry.Entity.GetAllLoadedEntities() ?? []).Select(e => e.Logic).OfType<EnemyBaseEntiy>().Where(a => !a.Dead && IsLive(a))];

    private static HashSet<int> MapsWithPairs() =>
        [.. Animals().Where(a => a.Level < Constant.Player.AnimalMaxLevel && a.EnemyData is not null)
            .GroupBy(a => (a.EnemyData!.MapId, a.Level)).Where(g => g.Count() >= 2).Select(g => g.Key.MapId)];

    private static List<(EnemyBaseEntiy A, EnemyBaseEntiy B)> Pairs(int mapId) =>
        [.. Animals()
            .Where(a => a.EnemyData?.MapId == mapId && a.Level < Constant.Player.AnimalMaxLevel)
            .GroupBy(a => a.Level)
            .Where(g => g.Count() >= 2)
            .OrderBy(g => g.Key)
            .Select(g => (g.First(), g.Skip(1).First()))];

    private static bool IsLive(Entity entity) => entity.Available && entity.Visible && entity.SceneObject is not null;

    private static bool OnScreen(Vector3 world)
    {
        var screen = GameEntry.MainCamera.WorldToScreenPoint(world);
        var run = GameRun.Current;
        return screen.X >= 0 && screen.Y >= 0 && screen.X <= run.ScreenWidth && screen.Y <= run.ScreenHeight;
    }

    private static Vector2 Screen(Vector2 world)
    {
        var screen = GameEntry.MainCamera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    private void Tap(Vector2 world)
    {
        var input = GameRun.Current.Input.State;
        var point = Screen(world);
        input.PointerDown(InputState.MousePointerId, point);
        m_Frames.Run(0.05);
        input.PointerUp(InputState.MousePointerId, point);
        m_Frames.Run(0.05);
    }

    /// <summary>A drag of about half a second of game time, whatever the step.</summary>
    private void DragWorld(Vector2 from, Vector2 to)
    {
        var input = GameRun.Current.Input.State;
        var (a, b) = (Screen(from), Screen(to));
        input.PointerDown(InputState.MousePointerId, a);
        m_Frames.Run(0.05);
        var steps = Math.Max(3, (int)Math.Ceiling(0.3 / m_Frames.Step));
        for (var i = 1; i <= steps; i++)
        {
            input.PointerMove(InputState.MousePointerId, Vector2.Lerp(a, b, i / (float)steps));
            m_Frames.Frame();
        }

        // A moment's hold on the other animal before letting go, as a finger does.
        m_Frames.Run(0.1);
        input.PointerUp(InputState.MousePointerId, b);
        m_Frames.Run(0.05);
    }

    /// <summary>A point of the animal's body that no animal in front of it covers: where a player would take it.</summary>
    private static Vector2 VisiblePoint(EnemyBaseEntiy animal) => UncoveredPoint(animal) ?? Grip(animal);

    private static Vector2 Grip(EnemyBaseEntiy animal)
    {
        var p = animal.CachedTransform.Position;
        return new Vector2(p.X, p.Y + 0.4f);
    }

    /// <summary>A point of the entity's collider that nothing in front of it covers; null when it is all covered.</summary>
    private static Vector2? UncoveredPoint(Entity entity)
    {
        if (entity.SceneObject.GetComponent<BoxCollider2D>() is not { } box)
        {
            return null;
        }

        // From the middle outwards: the middle of a picture is where a finger goes.
        box.GetWorldBox(out var centre, out var half);
        foreach (var (column, row) in Grid)
        {
            var q = centre + (half * new Vector2(column / 2.5f, row / 2.5f));
            if (ReferenceEquals(Physics2D.OverlapPoint(GameEntry.World, q), box))
            {
                return q;
            }
        }

        return null;
    }
}

using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The "概率公示" dialog: every prize of one pool with its chance, opened with an <see cref="OddsData"/> or with a
/// pool's number (<see cref="PublishedOdds.ForPool"/>, as "--open-form OddsForm:1" gives it).
/// </summary>
public sealed class OddsForm : UGuiForm
{
    private TemplateRowList<OddsItem>? m_Rows;

    public Text? mPoolText { get; private set; }

    public SceneObject? mList { get; private set; }

    public SceneObject? mEmptyText { get; private set; }

    /// <summary>The rows shown now, in table order.</summary>
    public IEnumerable<OddsItem> Items => m_Rows?.Rows.Select(r => r.Logic).OfType<OddsItem>() ?? [];

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var data = userData switch
        {
            OddsData odds => odds,
            int pool => PublishedOdds.ForPool(pool),
            _ => null,
        };
        if (data is null)
        {
            Log.Warning("The odds dialog opened without odds ('{0}').", userData ?? "null");
        }

        mPoolText?.Value = data?.Title ?? string.Empty;
        if (m_Rows is null && mList is not null)
        {
            m_Rows = CreateRows("OddsRow", mList, () => new OddsItem());
        }

        m_Rows?.Clear();
        var lines = data?.Lines ?? [];
        foreach (var line in lines)
        {
            if (m_Rows?.Add().Logic is { } item)
            {
                item.Show(line);
            }
        }

        mEmptyText?.SetActive(lines.Count == 0);
        PlayAnimator("Panel", "OddsIn");
    }

    [BoundByName]
    private void OnCloseForm()
    {
        PlayUISound(1);
        Close();
    }
}

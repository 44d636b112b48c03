using System.Numerics;

namespace Fendal;

/// <summary>The data every board entity is shown with: its serial id, its entity-table row and where it starts.</summary>
public class EntityData
{
    protected int m_Id;

    protected int m_TypeId;

    protected Vector3 m_Position = Vector3.Zero;

    protected Quaternion m_Rotation = Quaternion.Identity;

    protected int m_order;

    public EntityData(int entityId, int typeId)
    {
        m_Id = entityId;
        m_TypeId = typeId;
    }

    public int Id => m_Id;

    public int TypeId => m_TypeId;

    public Vector3 Position
    {
        get => m_Position;
        set => m_Position = value;
    }

    /// <summary>
    /// The position was drawn at random over the map's area: once the object's size is known it takes the freest
    /// spot where its whole picture fits, instead of being pushed to the nearest edge.
    /// </summary>
    public bool RandomPlace { get; set; }

    public Quaternion Rotation
    {
        get => m_Rotation;
        set => m_Rotation = value;
    }

    public int Order
    {
        get => m_order;
        set => m_order = value;
    }
}

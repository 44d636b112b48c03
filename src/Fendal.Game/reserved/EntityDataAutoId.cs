namespace Fendal;

/// <summary>Entity data that takes the next serial id.</summary>
public class EntityDataAutoId : EntityData
{
    public EntityDataAutoId(int typeId)
        : base(EntityExtension.GenerateSerialId(), typeId)
    {
    }
}

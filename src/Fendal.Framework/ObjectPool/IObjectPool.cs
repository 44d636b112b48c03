namespace Fendal.Framework;

/// <summary>What the pool registry needs of a pool without knowing its object type.</summary>
internal interface IObjectPool
{
    string Name { get; }

    Type ObjectType { get; }

    void Destroy();
}

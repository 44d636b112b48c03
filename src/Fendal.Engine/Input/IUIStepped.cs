namespace Fendal.Engine;

/// <summary>A UI component that the event system steps once per frame after routing the pointers, in real time.</summary>
internal interface IUIStepped
{
    void Step(float realElapseSeconds);
}

/*
 * Builds a small form from JSON and checks how the node names in a ScrollRect turn into
 * references. Both tests go through Build; a name that matches no node does not throw there but
 * leaves its message in ErrorMessage, so each test reads that property.
 */
namespace Fendal.Engine.Tests.Layout;

public sealed class ScrollRectTemplateTests
{
    private static TemplateInstance Build(string scrollFields)
    {
        // The doubled dollar sign makes only double braces a placeholder, so single braces stay
        // literal JSON. The caller's text lands inside the component object and must be
        // comma-separated JSON fields.
        var json = $$"""
            {
              "name": "ListForm", "ui": true,
              "children": [
                { "name": "View", "ui": true, "components": [ { "type": "ScrollRect", {{scrollFields}} } ],
                  "children": [
                    { "name": "Mask", "ui": true, "components": [ { "type": "RectMask2D" } ],
                      "children": [ { "name": "Content", "ui": true } ] } ] } ]
            }
            """;
        return TemplateInstance.Create(new TemplateLoader().Parse("ListForm", json), static _ => null);
    }

    [Fact]
    public void ScrollRect_FindsItsContentAndViewport_ThatComeLaterInTheTree()
    {
        // The scroll directions are left out, so the tuple below also pins their defaults:
        // vertical on, horizontal off.
        var screen = Build("\"content\": \"Content\", \"viewport\": \"Mask\", \"movementType\": \"Clamped\", \"elasticity\": 0.2");

        Assert.Null(screen.ErrorMessage);
        var scroll = screen.GameObjects["View"].GetComponent<ScrollRect>()!;
        Assert.Same(screen.GameObjects["Content"].RectTransform, scroll.Content);
        Assert.Same(screen.GameObjects["Mask"].RectTransform, scroll.Viewport);
        Assert.Equal((true, false, ScrollMovementType.Clamped, 0.2f), (scroll.Vertical, scroll.Horizontal, scroll.MovementType, scroll.Elasticity));
    }

    [Theory]
    [InlineData("\"content\": \"Nothing\"", "content")]
    [InlineData("\"content\": \"Content\", \"viewport\": \"Gone\"", "viewport")]
    public void ScrollRect_NamingANodeTheTemplateLacks_FailsTheBuild(string fields, string field)
    {
        var screen = Build(fields);

        Assert.Contains($"for its {field}", screen.ErrorMessage);
    }
}

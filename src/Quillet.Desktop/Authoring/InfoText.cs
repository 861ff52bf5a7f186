using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Authoring;

/// <summary>A few lines of text in the top-left corner of the window, over whatever is drawn there.</summary>
internal static class InfoText
{
    public static Text Add(World world, string content, float fontSize = 30)
    {
        var root = new SceneNode("Info");
        UIRect.Of(root);
        root.AddComponent(new Canvas { SortOrder = 5 });
        var label = root.AddChild("Text");
        UIRect.Of(label).Place(new Vector2(0, 1), new Vector2(1040, 900), new Vector2(540, -470));
        var text = label.AddComponent(new Text
        {
            Content = content,
            FontSize = fontSize,
            Alignment = TextAlignment.TopLeft,
            Color = UIColor.FromBytes(240, 240, 235),
            RaycastTarget = false,
        });
        world.Load(root);
        return text;
    }
}

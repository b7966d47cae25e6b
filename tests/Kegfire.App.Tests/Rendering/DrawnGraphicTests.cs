/*
 * Checks that UiPainter.Snapshot gives equal lists for unchanged graphics and a different list
 * after one visible property changes. Each name in Changes is one run: Graphics builds a fresh
 * text and image, two snapshots are compared, the named change is applied, and the second list is
 * filled again and compared with the first.
 */
using Kegfire.Backend.Rendering;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;

namespace Kegfire.App.Tests.Rendering;

// A world-space canvas keeps its texture while what its graphics draw reads the same, so every change the painter
// would show must change the snapshot, or a price board would go on showing an old price.
public sealed class DrawnGraphicTests
{
    private readonly Scene _scene = EngineSystems.Install(new Scene());

    public static TheoryData<string> Changes => ["text", "colour", "size", "outline", "outline width", "font", "bold", "alignment", "shape", "corner", "ring", "image", "aspect"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_the_painter_shows_changes_the_snapshot(string change)
    {
        (Text text, Image image) = Graphics();
        var before = new List<DrawnGraphic>();
        var after = new List<DrawnGraphic>();
        UiPainter.Snapshot([text, image], before);
        UiPainter.Snapshot([text, image], after);
        // Without this check the last assertion would prove little, since a snapshot that differed
        // on every call would pass it too.
        Assert.Equal(before, after);

        // Each case must move a property off its current value, so the two booleans are flipped,
        // whatever their default. A name with no case changes nothing, so a new entry in Changes
        // needs one here.
        switch (change)
        {
            case "text": text.Value = "16"; break;
            case "colour": text.Color = ColorF.Black; break;
            case "size": text.FontSize = 90; break;
            case "outline": text.OutlineColor = ColorF.White; break;
            case "outline width": text.OutlineWidth = 4; break;
            case "font": text.FontPath = "fonts/Other.ttf"; break;
            case "bold": text.Bold = !text.Bold; break;
            case "alignment": text.Alignment = TextAlignment.UpperLeft; break;
            case "shape": image.Shape = ImageShape.Circle; break;
            case "corner": image.CornerRadius = 7; break;
            case "ring": image.RingThickness = 9; break;
            case "image": image.ImagePath = "icons/coin.png"; break;
            case "aspect": image.PreserveAspect = !image.PreserveAspect; break;
        }

        UiPainter.Snapshot([text, image], after);
        Assert.NotEqual(before, after);
    }

    /// <summary>
    /// The values set here are the ones the cases must differ from, such as text 15 against 16 and
    /// corner radius 12 against 7.
    /// </summary>
    private (Text Text, Image Image) Graphics()
    {
        GameObject label = _scene.CreateObject("Label");
        label.AddComponent<RectTransform>();
        Text text = label.AddComponent<Text>();
        text.Value = "15";
        text.FontSize = 80;
        text.Color = ColorF.White;
        GameObject plate = _scene.CreateObject("Plate");
        plate.AddComponent<RectTransform>();
        Image image = plate.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = 12;
        return (text, image);
    }
}

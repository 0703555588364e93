using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Physics;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

public sealed class TriggerAreaTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Entered = [];

        public override void OnTriggerEnter2D(Collider2D other) => Entered.Add(other.Name);
    }

    [Fact]
    public void A_marker_following_the_finger_enters_each_key_area_once_per_entry()
    {
        var h = new EngineHarness();
        GameObject marker = null!;
        Recorder left = null!, marks = null!;
        h.LoadScene("Keys", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent(new Canvas());
            canvas.AddComponent<RectTransform>();
            GameObject Area(string name, Vector2 at, bool body)
            {
                var obj = canvas.CreateChild(name);
                obj.AddComponent<RectTransform>().Place(Vector2.Zero, at, new Vector2(100, 100), Vector2.Zero);
                obj.AddComponent(new Collider2D { IsBody = body });
                return obj;
            }

            left = Area("Left", new Vector2(0, 0), false).AddComponent<Recorder>();
            Area("Right", new Vector2(300, 0), false);
            marker = Area("Finger", new Vector2(600, 600), true);
            marks = marker.AddComponent<Recorder>();
        });

        var rect = marker.GetComponent<RectTransform>()!;
        foreach (var x in new[] { 40f, 60f, 340f, 40f })
        {
            rect.AnchoredPosition = new Vector2(x, 20);
            h.Frames(2);
        }

        Assert.Equal(["Finger", "Finger"], left.Entered);
        Assert.Equal(["Left", "Right", "Left"], marks.Entered);
    }
}

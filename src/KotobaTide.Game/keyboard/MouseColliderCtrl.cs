using KotobaTide.Engine.Core;
using KotobaTide.Engine.Physics;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Game.Keyboard;

/// <summary>
/// The finger area a flick key carries: it moves with the key, so the direction area it enters last
/// is the direction of the slide. Only entering counts; leaving an area changes nothing.
/// </summary>
public sealed class MouseColliderCtrl : Component
{
    public MoveButton moveButton = null!;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (PlayerPrefs.GetInt(PrefKeys.UseOriginalTouchKeyboard) == 1)
        {
            moveButton.ChangeFlickText(0);
            return;
        }

        // Each key's areas share its tag, so a second finger's key cannot steer this one.
        if (GameObject.Tag != other.GameObject.Tag)
        {
            return;
        }

        var dir = other.Name switch
        {
            "FlickCenterCollider" => 0,
            "LeftCol" => 1,
            "TopCol" => 2,
            "RightCol" => 3,
            "BottomCol" => 4,
            _ => -1,
        };
        if (dir >= 0)
        {
            moveButton.ChangeFlickText(dir);
        }
    }
}

using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Game.Keyboard;

/// <summary>
/// One flick key of the own keyboard. A pointer-down on the key captures a finger; while that finger
/// is down the key follows it, its direction areas stay where the touch began, and the area the key's
/// finger area entered last decides the character that the release appends.
/// </summary>
public sealed partial class MoveButton : Component
{
    private static readonly Color PressedFace = new(215f / 255f, 215f / 255f, 215f / 255f, 1f);

    public Vector3 InitPos;
    public RectTransform _rectTransform = null!;
    public int _fingerId = -1;
    public int KeyID;
    public GameObject? FlickKouho;
    public GameObject FlickCenterCollider = null!;
    public Text? FlickKouhoText;
    public Image KeyBtnImg = null!;
    public string[][] FlickString = new string[12][];
    public string nowSelectingStr = "";
    public bool isRenzokuTime;
    public SequenceHandle checkRenzokuCenterTime = null!;

    private RectTransform _centerRect = null!;

    /// <summary>The direction areas by direction index (0 centre, 1 left, 2 up, 3 right, 4 down).</summary>
    private readonly RectTransform?[] _areas = new RectTransform?[5];

    /// <summary>Where the key's finger was when it was last seen.</summary>
    private Vector2 _lastPoint;

    public override void Start()
    {
        _rectTransform = GetComponent<RectTransform>()!;
        var trigger = GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        trigger.PointerDown += OnPointerDownDelegate;
        InitPos = new Vector3(_rectTransform.AnchoredPosition, 0f);
        SetFlickString();
        checkRenzokuCenterTime = CreateSequence(CheckRenzokuCenterTime(), nameof(CheckRenzokuCenterTime));
        _centerRect = FlickCenterCollider.GetComponent<RectTransform>()!;
        _areas[0] = _centerRect;
        string[] names = ["LeftCol", "TopCol", "RightCol", "BottomCol"];
        for (var dir = 1; dir < _areas.Length; dir++)
        {
            _areas[dir] = FlickCenterCollider.Transform.Find(names[dir - 1])?.GameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>Takes the finger nearest to the pointer-down when one or two fingers are down; three or more capture nothing.</summary>
    public void OnPointerDownDelegate(PointerEventData data)
    {
        var input = Engine.Input;
        if (input.TouchCount == 2)
        {
            var first = Vector2.DistanceSquared(data.Position, input.GetTouch(0).Position);
            var second = Vector2.DistanceSquared(data.Position, input.GetTouch(1).Position);
            _fingerId = input.GetTouch(first < second ? 0 : 1).FingerId;
        }
        else if (input.TouchCount == 1)
        {
            _fingerId = input.GetTouch(0).FingerId;
        }
    }

    public override void Update()
    {
        var input = Engine.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId != _fingerId)
            {
                continue;
            }

            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    FlickCenterCollider.SetActive(true);
                    _centerRect.MovePivotTo(touch.Position);
                    KeyBtnImg.Color = PressedFace;
                    // While it follows the finger it is drawn above its neighbours and lets presses through
                    // to the key it covers, so a second finger can work that key.
                    Transform.SetAsLastSibling();
                    KeyBtnImg.RaycastTarget = false;
                    _lastPoint = touch.Position;
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    FollowPath(touch.Position);
                    _rectTransform.MovePivotTo(touch.Position);
                    break;
                case TouchPhase.Ended:
                    FollowPath(touch.Position);
                    Release();
                    break;
            }
        }
    }

    /// <summary>
    /// In flick mode, the direction area the finger's path entered last between two sightings of the finger
    /// selects its character, as the finger area's contacts do: a fast flick that crosses a whole area
    /// within one frame, or whose only sighting after the press is its release, touches no area on the way.
    /// </summary>
    private void FollowPath(Vector2 to)
    {
        var from = _lastPoint;
        _lastPoint = to;
        if (from == to)
        {
            return;
        }

        var entered = -1;
        var enteredAt = 0f;
        for (var dir = 0; dir < _areas.Length; dir++)
        {
            if (_areas[dir] is { } area && area.IsActiveAndEnabled && EntersAt(from, to, area.ScreenRect) is { } t && t >= enteredAt)
            {
                entered = dir;
                enteredAt = t;
            }
        }

        if (entered >= 0 && PlayerPrefs.GetInt(PrefKeys.UseOriginalTouchKeyboard) == 0)
        {
            ChangeFlickText(entered);
        }
    }

    /// <summary>The fraction of the way from <paramref name="from"/> to <paramref name="to"/> at which the line enters the rectangle from outside, if it does.</summary>
    private static float? EntersAt(Vector2 from, Vector2 to, PixelRect rect)
    {
        var enter = 0f;
        var leave = 1f;
        var delta = to - from;
        if (!Clip(-delta.X, from.X - rect.X, ref enter, ref leave) || !Clip(delta.X, rect.XMax - from.X, ref enter, ref leave)
            || !Clip(-delta.Y, from.Y - rect.Y, ref enter, ref leave) || !Clip(delta.Y, rect.YMax - from.Y, ref enter, ref leave))
        {
            return null;
        }

        return enter > 0f ? enter : null;
    }

    private static bool Clip(float direction, float distance, ref float enter, ref float leave)
    {
        if (direction == 0f)
        {
            return distance >= 0f;
        }

        var t = distance / direction;
        if (direction < 0f)
        {
            enter = MathF.Max(enter, t);
        }
        else
        {
            leave = MathF.Min(leave, t);
        }

        return enter <= leave;
    }

    /// <summary>
    /// Hidden in the middle of a gesture (the answer was booked, the time ran out): the end of that touch will
    /// not be seen, so the key lets go of it at once, without a character, and does not follow the finger's next touch.
    /// </summary>
    public override void OnDisable()
    {
        if (_fingerId != -1 && _rectTransform is not null)
        {
            LetGo();
        }
    }

    private void LetGo()
    {
        _fingerId = -1;
        _rectTransform.AnchoredPosition = new Vector2(InitPos.X, InitPos.Y);
        FlickCenterCollider.SetActive(false);
        FlickKouho?.SetActive(false);
        KeyBtnImg.Color = Color.White;
        KeyBtnImg.RaycastTarget = true;
    }

    private void Release()
    {
        LetGo();
        var multiTap = PlayerPrefs.GetInt(PrefKeys.UseOriginalTouchKeyboard) == 1;
        if (multiTap)
        {
            CheckCenterKey();
        }

        // A tap refused at the length limit added nothing, so the next tap on the key starts afresh
        // instead of stepping on, which would replace the character before it.
        if (OriginalInputManager.instance is { } manager && !manager.KeyUp(nowSelectingStr) && multiTap)
        {
            manager.ResetHensu();
        }
    }

    public void TestKeyDown()
    {
    }

    public void TestKeyUp()
    {
    }
}

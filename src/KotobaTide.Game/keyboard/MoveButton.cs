using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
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

    public override void Start()
    {
        _rectTransform = GetComponent<RectTransform>()!;
        var trigger = GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        trigger.PointerDown += OnPointerDownDelegate;
        InitPos = new Vector3(_rectTransform.AnchoredPosition, 0f);
        SetFlickString();
        checkRenzokuCenterTime = CreateSequence(CheckRenzokuCenterTime(), nameof(CheckRenzokuCenterTime));
        _centerRect = FlickCenterCollider.GetComponent<RectTransform>()!;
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
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    _rectTransform.MovePivotTo(touch.Position);
                    break;
                case TouchPhase.Ended:
                    Release();
                    break;
            }
        }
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
        var multiTap = PlayerPrefs.GetInt("UseOriginalTouchKeyboard", 0) == 1;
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

namespace RollHome.Engine;

/// <summary>
/// A pressable screen element. It tints its target graphic for normal, pressed and not interactable, raises
/// <see cref="onPress"/> and <see cref="onRelease"/> as the pointer goes down and up on it, and
/// <see cref="onClick"/> when a press is released over it (a press that becomes a scroll is no click).
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [SerializeField] private bool _interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public UIEvent onClick = new();
    public UIEvent onPress = new();
    public UIEvent onRelease = new();

    private bool pressed;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
                pressed = false;
            Tint();
        }
    }

    protected override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        Tint();
    }

    protected override void OnDisable()
    {
        pressed = false;
        Tint();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!_interactable)
            return;
        pressed = true;
        Tint();
        onPress.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!pressed)
            return;
        pressed = false;
        Tint();
        onRelease.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_interactable && isActiveAndEnabled)
            onClick.Invoke();
    }

    /// <summary>
    /// While set and the button has the focus, the arrows and the pad's directions are left to whatever the button
    /// stands for (a piece being moved by keys) instead of moving the focus.
    /// </summary>
    [RuntimeState] public bool takesDirections;

    /// <summary>Whether keys and pads can reach the button: active and interactable.</summary>
    public bool isFocusable => _interactable && isActiveAndEnabled;

    /// <summary>A press from the keyboard or a pad (the focused button): the same click a pointer makes. False if it cannot be pressed now.</summary>
    public bool Submit()
    {
        if (!isFocusable)
            return false;
        onClick.Invoke();
        return true;
    }

    private void Tint()
    {
        if (targetGraphic != null && targetGraphic)
            targetGraphic.tint = !_interactable ? disabledColor : pressed ? pressedColor : normalColor;
    }
}

namespace BusMission.Engine.Ui;

/// <summary>
/// Makes its object a modal card: while the object is active its input layer is on the UI's
/// stack (the buttons under the object take the input, everything below waits); hiding the
/// object takes the layer off. The layer ranks by the sort order of the object's UI element.
/// </summary>
public sealed class ModalLayer : Component
{
    private InputLayer? _layer;

    /// <summary>The card's layer; read it for the card's own keys (Esc to close).</summary>
    public InputLayer Layer
    {
        get
        {
            if (_layer is null)
            {
                _layer = new InputLayer(Object.Name, () => Object.GetComponent<UiElement>()?.SortOrder ?? 0, Object);
                Engine.Ui.Attach(_layer);
            }
            return _layer;
        }
    }

    /// <summary>Arrow keys move the focus among the card's buttons.</summary>
    public bool KeyboardFocus
    {
        get => Layer.KeyboardFocus;
        set => Layer.KeyboardFocus = value;
    }

    protected override void OnEnable() => Engine.Ui.Push(Layer);

    protected override void OnDisable() => Engine.Ui.Pop(Layer);

    /// <summary>The layer of the modal card <paramref name="card"/>, adding it when missing.</summary>
    public static InputLayer Of(SceneObject card) => (card.GetComponent<ModalLayer>() ?? card.AddComponent<ModalLayer>()).Layer;
}

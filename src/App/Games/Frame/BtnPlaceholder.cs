using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// An answer button of a tap game: the value it stands for and the marker shown when it was the
/// right one. A tap starts the controller's judgement as a frame task on the button.
/// </summary>
public class BtnPlaceholder : Behaviour
{
    public ParentFichasHelper? parent;
    public int colorBtn;
    public SceneObject? activoBtn;

    // Bound when the object wakes, so a copy of a template binds to itself.
    protected override void Awake()
    {
        var button = Owner.GetComponent<Button>();
        if (button != null) button.OnClick += clickBtn;
    }

    public virtual void clickBtn() => parent?.clickedAnswer(this, colorBtn);
}

using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// A grown-up's button of the side menu that acts only when held for two seconds (a child's taps
/// change nothing), held with the pointer or focused and held with Enter or Space, with a bar
/// along its foot that fills while it is held. <see cref="Held"/> runs once per hold.
/// </summary>
public abstract class HoldButtonController : Component
{
    public const float HoldSeconds = 2f;

    /// <summary>The bar along the button's foot that grows while it is held.</summary>
    public Image? hold_fill;

    public float held_for;

    /// <summary>Whether this hold has acted already.</summary>
    protected bool fired;

    /// <summary>What the button does once held for <see cref="HoldSeconds"/>.</summary>
    protected abstract void Held();

    /// <summary>Whether a press just released was a short one that should say how to use the button (key repeats while Enter is held are not new presses).</summary>
    protected bool ReleasedShort => !fired && !(Host.Input.ConfirmKeyHeld && held_for > 0);

    protected override void Update()
    {
        var button = Owner.GetComponent<Button>();
        var holding = button != null && ((button.IsPressed && Host.Input.PointerHeld)
            || (ReferenceEquals(Host.Events.Focused, button) && Host.Input.ConfirmKeyHeld));
        if (!holding)
        {
            held_for = 0;
            fired = false;
        }
        else if (!fired)
        {
            held_for += Host.DeltaTime;
            if (held_for >= HoldSeconds)
            {
                fired = true;
                Held();
            }
        }
        if (hold_fill != null)
        {
            var width = Owner.Size.X - 40;
            var f = Math.Clamp(held_for / HoldSeconds, 0, 1);
            hold_fill.Owner.Size = hold_fill.Owner.Size with { X = width * f };
            hold_fill.Owner.LocalPosition = hold_fill.Owner.LocalPosition with { X = -width / 2 + width * f / 2 };
        }
    }
}

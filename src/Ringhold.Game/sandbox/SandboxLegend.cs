using Ringhold.Engine;

namespace Ringhold.Game.Sandbox;

/// <summary>
/// The legend's mode buttons: each switches the controller's click mode, and the button of the
/// mode in force is lit, so the legend always tells what the next click does.
/// </summary>
public sealed class SandboxLegend : Component
{
    public Text_1? Controller;

    public UiButton? StartEndButton;

    public UiButton? BarrierButton;

    public UiButton? WatchButton;

    /// <summary>The button that runs the search.</summary>
    public UiButton? RunButton;

    public Color ActiveColor = Color.White;

    public Color IdleColor = Color.Black;

    public void ChooseStartEnd() => Choose(EChoiceState.ChoiceStart_End);

    public void ChooseBarrier() => Choose(EChoiceState.Choicebarrier);

    public void ChooseWatch() => Choose(EChoiceState.FindPath);

    /// <summary>The mode button for a click mode.</summary>
    public UiButton? ButtonFor(EChoiceState state) => state switch
    {
        EChoiceState.ChoiceStart_End => StartEndButton,
        EChoiceState.Choicebarrier => BarrierButton,
        _ => WatchButton,
    };

    protected override void OnUpdate()
    {
        // The search switches the mode by itself, so the lit button follows the controller.
        var mode = Controller?.ChoiceState;
        foreach (var state in new[] { EChoiceState.ChoiceStart_End, EChoiceState.Choicebarrier, EChoiceState.FindPath })
        {
            if (ButtonFor(state)?.GetComponent<UiImage>() is { } image)
            {
                image.Color = state == mode ? ActiveColor : IdleColor;
            }
        }
    }

    private void Choose(EChoiceState state)
    {
        if (Controller != null)
        {
            Controller.ChoiceState = state;
        }
    }
}

using vantor.platform.runtime;

/// <summary>Hides its object when it is created in the first tenth of a second of the run (the start-up scene) and <see cref="HideInStart"/> is set.</summary>
public class BehaviourAssistant : Behaviour
{
    public bool HideInStart = false;

    protected override void OnCreate()
    {
        if (HideInStart && Device.Clock.Time < 0.1) this.Hide();
    }
}

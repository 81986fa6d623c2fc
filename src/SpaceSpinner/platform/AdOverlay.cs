namespace SpaceSpinner.Platform;

/// <summary>A routine ticker for one overlay, in real time.</summary>
internal sealed class AdOverlay : Behaviour
{
    public Action<float>? Tick;
    public float Elapsed;

    protected override void OnFrame()
    {
        Elapsed += Time.UnscaledDeltaTime;
        Tick?.Invoke(Elapsed);
    }
}

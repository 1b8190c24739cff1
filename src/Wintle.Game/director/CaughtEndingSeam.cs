namespace Wintle.Game.Director;

/// <summary>
/// The caught sequence reduced to its outcome until the sequences are built: it is done as soon as it begins, so
/// a caught ending goes straight to the ending page.
/// </summary>
public sealed class CaughtEndingSeam : INightFailure
{
    public bool Active { get; private set; }
    public bool Done { get; private set; }
    public int Stage { get; private set; }
    public float Black => 0f;
    public float Elapsed => 0f;
    public string Subtitle => "";
    public void Begin(int stage) { Stage = stage; Active = true; Done = true; }
    public void Tick(float dt) { }
    public void Skip() => Done = true;
    public void Reset() { Active = false; Done = false; Stage = 0; }
}

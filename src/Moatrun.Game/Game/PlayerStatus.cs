namespace Moatrun;

/// <summary>Where Wrigg stands and how far the ladder against the wall has got in this stage.</summary>
public sealed class PlayerStatus
{
    public DisplayManager.Segment segment = DisplayManager.Segment.Player0;
    public int hashigoCount;
    public int hashigoSetCount;
    public float hashigoTimer;
    public float forceMoveTimer;
}

/// <summary>Asks iOS to show its app-review prompt on iOS builds; this platform has none, so nothing happens.</summary>
public class iOSReviewRequest
{
    /// <summary>Does nothing on this platform.</summary>
    public static void Request()
    {
    }
}

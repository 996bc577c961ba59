/// <summary>The first test popup, in the plain test colour.</summary>
public class Popup1 : T1.DebugPopup
{
}

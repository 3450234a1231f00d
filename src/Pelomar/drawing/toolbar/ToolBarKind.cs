namespace Pelomar.Drawing.Toolbar;

/// <summary>What the worksheet screen's tool bar buttons hold in the mode on show.</summary>
public enum ToolBarKind
{
    /// <summary>The drawing tools, one button each in their registered order.</summary>
    Tools,

    /// <summary>A teacher's four marks ("Try Again", "Good", "Very Good", "Excellent").</summary>
    Marks,

    /// <summary>A marked page seen by the child: "Try Again" and the rewards.</summary>
    Scores,
}

namespace Veq.Catalogue;

/// <summary>What the multi-target pack loader needs of each target's handler: its set-up and its ready flag.</summary>
public interface IAugmentedPiece
{
    bool AllowTracking { get; set; }

    void InitAugmentedPiece();
}

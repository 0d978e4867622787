namespace Tavelin.App.core;

/// <summary>
/// What today's plans still ask of the child: forced study and forced review (planned and left; 0 planned
/// when the parent has them off) and the characters of the current due-review plan not yet used.
/// </summary>
public readonly record struct TodayReviewFigures(
    int ForceStudyPlanned, int ForceStudyLeft,
    int ForceReviewPlanned, int ForceReviewLeft,
    int DueReviewPlanned, int DueReviewLeft);

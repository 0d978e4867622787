namespace Tavelin.App.core;

/// <summary>
/// What today's plans still ask of the child: forced study and forced review (whether the parent has them
/// on, planned and left) and the characters of the current due-review plan not yet used.
/// </summary>
public readonly record struct TodayReviewFigures(
    bool ForceStudyOn, int ForceStudyPlanned, int ForceStudyLeft,
    bool ForceReviewOn, int ForceReviewPlanned, int ForceReviewLeft,
    int DueReviewPlanned, int DueReviewLeft);

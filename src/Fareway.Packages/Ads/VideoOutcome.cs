/*
 * Tells VideoFinished listeners whether a video failed, was skipped or finished.
 */
namespace Fareway.Packages.Ads;

public enum VideoOutcome
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

namespace Stage;

internal enum TweenState
{
    Waiting,
    Playing,
    Finished,
    Cancelled,
}

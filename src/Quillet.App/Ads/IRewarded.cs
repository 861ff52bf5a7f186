/// <summary>Hears once that the rewarded video it waited for is over: rewarded, closed, or failed to load.</summary>
public interface IRewarded
{
    void OnAdCompleted();
}

using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>After all per-frame calls: the follower is drawn exactly when the influencer is.</summary>
public class FollowOtherEnabledState : Component
{
    public Renderer? Influencer;
    public Renderer? Follower;

    protected override void OnLateUpdate()
    {
        if (Influencer == null || Follower == null)
            return;
        bool drawn = Influencer.IsActiveAndEnabled;
        if (Follower.Enabled != drawn)
            Follower.Enabled = drawn;
    }
}

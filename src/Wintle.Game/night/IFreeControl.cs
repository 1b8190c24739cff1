namespace Wintle.Game.Night;

/// <summary>
/// What the free-control page changes in a running endless night's patrol: a visit called up from a place, the
/// visit under way sent off, her moves frozen, her memory of the player cleared, and the edited rules applied.
/// <see cref="VisitorPatrol"/> answers it; a patrol that cannot be steered offers none.
/// </summary>
public interface IFreeControl
{
    /// <summary>Her moves are paused while the night's clock runs on.</summary>
    bool Frozen { get; set; }

    /// <summary>The next visit comes from <paramref name="place"/> once the one under way has ended.</summary>
    void RequestCustomInspection(VisitorPatrol.Place place);

    /// <summary>She leaves now, and a visit asked for and not yet begun is dropped.</summary>
    void DismissCustomInspection(NightState night);

    /// <summary>She forgets what she learnt of the player this night.</summary>
    void ForgetPlayer();

    /// <summary>The edited rules take effect at <paramref name="elapsed"/> seconds into the night.</summary>
    void ApplyEndlessRules(NightOptions options, float elapsed);
}

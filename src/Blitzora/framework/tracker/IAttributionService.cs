/*
 * Defines what an attribution back end has to accept: keys and a callback object at set-up, events
 * and user data as text maps, and invitation links answered through callbacks instead of a return
 * value.
 */
namespace Kelvane.Tracker;

/// <summary>The attribution service <see cref="AppsflyerTracker"/> talks to.</summary>
public interface IAttributionService
{
    void SetIsDebug(bool debug);

    void Init(string devKey, string appId, AppsflyerTracker.CallbackObject callbacks);

    void SetOneLinkId(string oneLinkId);

    void Start();

    /// <summary>
    /// Sets the state and does not toggle it; false resumes.
    /// </summary>
    void Stop(bool stopped);

    void AnonymizeUser(bool anonymize);

    void SendEvent(string name, IReadOnlyDictionary<string, string> values);

    void SetCustomerUserId(string userId);

    void SetAdditionalData(IReadOnlyDictionary<string, string> data);

    /// <summary>Answers through <see cref="AppsflyerTracker.CallbackObject.OnInviteLinkGenerated"/> or its failure.</summary>
    void GenerateInviteLink(IReadOnlyDictionary<string, string> parameters, AppsflyerTracker.CallbackObject callbacks);
}

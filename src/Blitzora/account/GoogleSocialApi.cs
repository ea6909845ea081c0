/*
 * Fixes the adapter name to "google" and inherits its sign-in behaviour from
 * GameServicesSocialApi.
 */
namespace Hurrah;

public sealed class GoogleSocialApi(IGameServices services) : GameServicesSocialApi("google", services);

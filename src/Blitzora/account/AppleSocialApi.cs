/*
 * Binds the shared game-services sign-in to the provider name "apple".
 */
namespace Hurrah;

public sealed class AppleSocialApi(IGameServices services) : GameServicesSocialApi("apple", services);

using Blitzora.Platform;
using Kelvane.Navigation;

namespace Blitzora.Tests.Framework.Navigation;

/// <summary>Navigation keeps its registries, stacks and back-button handlers in statics; every UI fixture starts from none.</summary>
public static class NavigationStatics
{
    public static void Reset()
    {
        NavigationRegistry.ClearForTests();
        PopupView.ResetForTests();
        ScreenView.ClearSubscribersForTests();
        BackButtonHandler.ResetForTests();
        NavigationManager.ResetForTests();
    }
}

/*
 * Adds properties to MainMenu and ChooseOpponentButton that find labels, buttons, images,
 * animators and nodes by name, so tests need not repeat the paths. Lobby queries search the scene
 * with paths that start at MainMenu, while entry queries start from the entry's own node and so
 * stay apart for each entry. Nothing is cached here: each read searches again. The paths are plain
 * strings, so renaming a node in the view breaks them when a test runs, not when it compiles.
 */
using Menus;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.UI;

namespace Novira.Client.Tests;

/// <summary>The lobby's parts as a player sees them, found by the names its view gives them.</summary>
internal static class LobbyQueries
{
    /// <summary>
    /// C# prefers a type's own members to extension members, so an accessible member added to
    /// MainMenu under one of these names would quietly be used in place of the query.
    /// </summary>
    extension(MainMenu lobby)
    {
        private Scene Scene => lobby.Host.Scene;

        public Label NicknameText => lobby.Scene.Find<Label>("MainMenu/Header/Nickname");
        public Label CoinsText => lobby.Scene.Find<Label>("MainMenu/Coins/Count");
        public Label CupsText => lobby.Scene.Find<Label>("MainMenu/Cups/Count");
        // Shares its path with CoinsText: the label and the animator are two components of one
        // node, as they are for the cups.
        public Animator CoinsAnimator => lobby.Scene.Find<Animator>("MainMenu/Coins/Count");
        public Animator CupsAnimator => lobby.Scene.Find<Animator>("MainMenu/Cups/Count");
        public Animator InfoStrip => lobby.Scene.Find<Animator>("MainMenu/InfoStrip");
        public Button ProfileButton => lobby.Scene.Find<Button>("MainMenu/Header/Avatar");
        public Button NewGameButton => lobby.Scene.Find<Button>("MainMenu/NewGameArea/NewGame");
        public Node ListContent => lobby.Scene.Named("MainMenu/MainContent/List");
        public Node WelcomePanel => lobby.Scene.Named("MainMenu/WelcomePanel");
        public Node YourTurnHeader => lobby.Scene.Named("MainMenu/YourTurnHeader");
        public Node OpponentTurnHeader => lobby.Scene.Named("MainMenu/OpponentTurnHeader");
        public Node FinishedGamesHeader => lobby.Scene.Named("MainMenu/FinishedGamesHeader");
        public Label OurTurnsText => lobby.Scene.Find<Label>("MainMenu/YourTurnHeader/Count");
        public Label EnemyTurnsText => lobby.Scene.Find<Label>("MainMenu/OpponentTurnHeader/Count");
        public Label FinishedGamesText => lobby.Scene.Find<Label>("MainMenu/FinishedGamesHeader/Count");
        public RefreshControl RefreshControl => lobby.Scene.Find<RefreshControl>("MainMenu/Scroll");
        public Animator SelfInfoPanel => lobby.Scene.Find<Animator>("MainMenu/SelfInfo");
        public Label SelfInfoTotalGamesText => lobby.Scene.Find<Label>("MainMenu/SelfInfo/TotalGames/Value");
        public Animator MessagePopup => lobby.Scene.Find<Animator>("MainMenu/MessageNotification");
        public Label MessagePopupNickname => lobby.Scene.Find<Label>("MainMenu/MessageNotification/Nickname");
        public Label MessagePopupCount => lobby.Scene.Find<Label>("MainMenu/MessageNotification/Count");
        public Button ShowMessageButton => lobby.Scene.Find<Button>("MainMenu/MessageNotification/Show");
        public Node SaleIcon => lobby.Scene.Named("MainMenu/Shop/Sale");

        /// <summary>Every entry of the list, shown or not.</summary>
        public List<ChooseOpponentButton> EntryPool
        {
            get
            {
                // A new list is filled on each call, so callers hold a snapshot that does not
                // follow later growth of the pool. Inactive entries must be included, or a test
                // could not count the pool before a match is shown; UsedEntries narrows the result
                // by each entry's own ActiveSelf flag.
                List<ChooseOpponentButton> entries = [];
                lobby.Scene.Named("MainMenu/MainContent/List").GetComponentsInChildren(entries, includeInactive: true);
                return entries;
            }
        }

        /// <summary>The entries that show a match now.</summary>
        public List<ChooseOpponentButton> UsedEntries => [.. lobby.EntryPool.Where(e => e.Node.ActiveSelf)];
    }

    extension(ChooseOpponentButton entry)
    {
        public Label OpponentNicknameText => entry.Node.Find<Label>("Nickname");
        public Label TimeText => entry.Node.Find<Label>("Time");
        public Label StatusText => entry.Node.Find<Label>("Score");
        public Node NewGamePanel => entry.Node.Named("NewGame");
        public Label TimerLabel => entry.Node.Find<Label>("Timer");
        public Label ActionText => entry.Node.Find<Label>("Action");
        public Image ProfileImage => entry.Node.Find<Image>("Avatar/Picture");
        public Node DefaultProfileImage => entry.Node.Named("DefaultPicture");
        public Node RandomOpponentMarker => entry.Node.Named("RandomOpponent");
        public Image OnlineStatusImage => entry.Node.Find<Image>("Presence");
        public Image OnlineDot => entry.Node.Find<Image>("Presence/Dot");
        public Node NewMessagesPanel => entry.Node.Named("NewMessages");
        // Sits on the same node as NewMessagesPanel, so hiding the badge hides its number too.
        public Label NewMessagesAmount => entry.Node.Find<Label>("NewMessages");
        public Button CardButton => entry.Node.Find<Button>("Card");
        // Covers the avatar. A tap here opens the message popup if the opponent has unread lines
        // and otherwise asks for the match, as a tap on CardButton does.
        public Button ChatAreaButton => entry.Node.Find<Button>("Avatar");
    }
}

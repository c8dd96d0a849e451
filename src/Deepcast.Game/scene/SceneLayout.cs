using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Scene;

/// <summary>
/// Where things are and how long they take: the scene values of the game, each set here once and handed to
/// the components by the scene's wiring. World units are metres, y up. The rod tip hangs over the water
/// line near the top of the world; the diving object waits where the lure, dropping to its dive height on
/// it, lands on the fish of depth 0 (<see cref="DivingStartY"/>), and the lure sits just under the water
/// line between throws. At the start of a throw the lure drops to the fish and the camera plunges after it.
/// </summary>
public static class SceneLayout
{
    /// <summary>Half-height of the view during a throw.</summary>
    public const float CameraSizeOnFishing = 10f;

    /// <summary>Half-height of the view between throws.</summary>
    public const float CameraSizeAtRest = 6f;

    /// <summary>Seconds of each zoom and camera move of the dive.</summary>
    public const float CameraUpdateDuration = 0.6f;

    /// <summary>Height of the water line.</summary>
    public const float SurfaceY = 8f;

    /// <summary>The camera's centre between throws: the water line in the upper part of the view.</summary>
    public const float CameraRestY = 6.5f;

    /// <summary>
    /// The diving object's height between throws: the fish of depth 0 start at the top of the sea for the
    /// fishing view, and the lure, which drops to <see cref="LureManager.DiveLocalY"/> on the diving object
    /// when a dive starts, lands right there.
    /// </summary>
    public const float DivingStartY = -(FishesManager.DepthZeroInCameraSizes * CameraSizeOnFishing + LureManager.DiveLocalY);

    /// <summary>The lure's height between throws, just under the water line.</summary>
    public const float LureRestY = SurfaceY - 1.6f;

    /// <summary>The lure's local height on the diving object between throws.</summary>
    public const float LureRestLocalY = LureRestY - DivingStartY;

    /// <summary>
    /// Where the camera sits relative to the diving object while following it: above it, so that the lure, at
    /// its dive height on the way down and under the object on the way up, stays in the open water between the
    /// HUD's top panels and the depth counter, with room above it for the price of a fish it hooks.
    /// </summary>
    public const float CameraFollowOffset = 2.5f;

    /// <summary>Metres per second the lure's target moves while a steering key is held.</summary>
    public const float KeyboardSteerSpeed = 12f;

    /// <summary>Seconds of one sweep of the power meter from the weak end to the strong end.</summary>
    public const float MeterSweepSeconds = 1.1f;

    /// <summary>
    /// Destroyed catch cards, and as many price pop-ups and announcements, kept to serve the next catches:
    /// more than the largest hook holds, so a throw builds none once the game has run a full one.
    /// </summary>
    public const int KeptCatchWidgets = 32;

    /// <summary>Seconds a catch card takes to fly out.</summary>
    public const float CardFlyOutSeconds = 0.7f;

    /// <summary>Seconds of an announcement's fade-in and fade-out.</summary>
    public const float AnnouncementFadeSeconds = 0.35f;

    /// <summary>Seconds from the start of an announcement's fade-in to the start of its fade-out.</summary>
    public const float AnnouncementShowSeconds = 1.5f;

    /// <summary>Energy a new player starts with.</summary>
    public const int StartEnergy = 10;

    /// <summary>Energy icons of full size in the row under the energy panel; a larger cap makes them smaller.</summary>
    public const int EnergyIconsPerRow = 10;

    /// <summary>Physics layer of the fish: they meet only the lure.</summary>
    public const int FishLayer = 8;

    /// <summary>Physics layer of the lure.</summary>
    public const int LureLayer = 9;

    /// <summary>Fish of each kind the pool makes at start; the first throws add what they need more.</summary>
    public const int FishPooledPerKind = 3;

    /// <summary>Seconds the connection-lost screen waits before each new try to reach the server.</summary>
    public const float ReconnectDelay = 2f;

    /// <summary>The connection-lost screen's waiting message, before its dots.</summary>
    public const string ReconnectingText = "Reconnecting";

    /// <summary>Sorting orders of the world, back to front.</summary>
    public static class Order
    {
        /// <summary>The sky.</summary>
        public const int Sky = -20;

        /// <summary>Sunlight in the water.</summary>
        public const int Rays = -10;

        /// <summary>Bubbles behind the fish.</summary>
        public const int Bubbles = -5;

        /// <summary>The depth marker.</summary>
        public const int Limit = 0;

        /// <summary>The fish.</summary>
        public const int Fish = 10;

        /// <summary>The fishing line.</summary>
        public const int Line = 15;

        /// <summary>
        /// The price pop-ups: over the fish and the line, under the lure, which they would hide while they
        /// hang where the fish was hooked.
        /// </summary>
        public const int PopUps = 18;

        /// <summary>The lure and its hook.</summary>
        public const int Lure = 20;

        /// <summary>The water line, over everything near the surface.</summary>
        public const int WaterLine = 25;

        /// <summary>The rod.</summary>
        public const int Rod = 30;
    }

    /// <summary>Sort orders of the screen canvases, back to front.</summary>
    public static class CanvasOrder
    {
        /// <summary>The meter with its clickable area over the play area: under the HUD, whose controls keep their clicks.</summary>
        public const int Meter = -20;

        /// <summary>
        /// The HUD around the sea and the gift button beside it. Below zero: the stacked catch cards sort from
        /// 0 upward, and the cards lie over the HUD.
        /// </summary>
        public const int Hud = -10;

        /// <summary>The catch cards and new-kind announcements.</summary>
        public const int Catch = 10;

        /// <summary>The catch card that flies out, over the ones still stacked.</summary>
        public const int FlyingCard = 11;

        /// <summary>The new-kind announcements, over every card.</summary>
        public const int Announcements = 12;
    }

    /// <summary>Colours of the interface.</summary>
    public static class Colors
    {
        /// <summary>Plain text on dark panels.</summary>
        public static Color Text => new(1f, 1f, 1f);

        /// <summary>Money amounts.</summary>
        public static Color Gold => Color.FromBytes(255, 214, 64);

        /// <summary>Diamond amounts.</summary>
        public static Color Diamond => Color.FromBytes(128, 230, 255);

        /// <summary>Dark text on light cards.</summary>
        public static Color Ink => Color.FromBytes(70, 45, 10);

        /// <summary>The face of a plain button.</summary>
        public static Color ButtonFace => Color.FromBytes(255, 224, 130);

        /// <summary>The marker of a step paid by a rewarded advertisement.</summary>
        public static Color AdMarker => Color.FromBytes(102, 187, 106);

        /// <summary>The track of a switch.</summary>
        public static Color SwitchTrack => Color.FromBytes(38, 70, 100);
    }

    /// <summary>The tile the sea specks repeat in: as tall as the view during a throw, and wider than it.</summary>
    public static Vector2 SpeckTile => new(12f, 2f * CameraSizeOnFishing);

    /// <summary>The camera's resting place in the world.</summary>
    public static Vector3 CameraRest => new(0f, CameraRestY, -10f);
}

/*
 * Draws the review card and passes its clicks to ReviewService, which owns the state. The service
 * calls Sync when its state changes, and Sync tears down the old canvas and builds one for the new
 * state. Picking a star does not go through Sync: the service only stores the number, and its
 * per-frame Update call recolours the stars. Button clicks lead back into the service, which may
 * call Sync and destroy the very canvas that was clicked.
 */
using System.Numerics;
using RushCity.Platform.UI;

namespace RushCity.Platform.Review;

/// <summary>
/// The review stand-in's card: a canvas of its own over the game (under the ads), modal while shown. It says
/// plainly that it is a test stand-in and nothing is sent anywhere. Rebuilt when the state changes.
/// </summary>
internal sealed class ReviewCard
{
    public const int SortingOrder = 25000;

    static readonly Color Paper = new(0.97f, 0.97f, 0.98f);
    static readonly Color Ink = new(0.1f, 0.11f, 0.15f);
    static readonly Color Muted = new(0.42f, 0.45f, 0.52f);
    static readonly Color StoreGreen = Color.FromBytes(1, 135, 95);
    static readonly Color Gold = Color.FromBytes(255, 190, 40);
    static readonly Color Grey = new(0.8f, 0.81f, 0.84f);
    static readonly Color ErrorRed = Color.FromBytes(200, 56, 48);

    /// <summary>
    /// Indexed like the stars, so key 1 picks the first star; it needs as many entries as Rating
    /// builds stars.
    /// </summary>
    static readonly Key[] StarKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5];

    readonly ReviewService _service;
    Canvas? _canvas;
    /// <summary>
    /// Starts as None, the enum's zero value, so a first Sync with nothing to show does nothing.
    /// </summary>
    ReviewCardState _shown;
    /// <summary>
    /// Filled by Rating and not cleared afterwards, so the entries are only meaningful while a
    /// rating card is up; Update checks that first.
    /// </summary>
    readonly Image[] _stars = new Image[5];
    Button? _submit;
    /// <summary>
    /// The pick count last painted. -1 equals no real count, so the next Update is sure to paint,
    /// even for zero stars.
    /// </summary>
    int _litStars = -1;

    public ReviewCard(ReviewService service) => _service = service;

    public void Sync()
    {
        var state = _service.CardState;
        // The same state is skipped only while its canvas still exists; a card whose canvas has
        // been destroyed is built again.
        if (state == _shown && (_canvas.Exists() || state == ReviewCardState.None)) return;
        if (_canvas.Exists()) EngineObject.Destroy(_canvas!.gameObject);
        _canvas = null;
        // Must be set before Build, because Rating ends with a call to Update, which returns early
        // unless _shown is Rating.
        _shown = state;
        _litStars = -1;
        if (state == ReviewCardState.None) return;
        Build(state);
    }

    /// <summary>Keeps the stars and the submit button in step with the picked stars.</summary>
    public void Update()
    {
        if (_shown != ReviewCardState.Rating || !_canvas.Exists()) return;
        var picked = _service.PickedStars;
        if (picked == _litStars) return;
        _litStars = picked;
        // With 3 picked, indexes 0 to 2 turn gold and 3 and 4 grey, so lowering the pick also dims
        // stars.
        for (var i = 0; i < _stars.Length; i++) _stars[i].color = i < picked ? Gold : Grey;
        // Mirrors the rule in ReviewService.Submit, which refuses a review with no stars.
        if (_submit is not null) _submit.interactable = picked > 0;
    }

    void Build(ReviewCardState state)
    {
        _canvas = Canvas.Create("Review stand-in", SortingOrder);
        // The card has to outlive a scene change: a launch completes only when the service's Close
        // runs, and until then further launches are refused.
        EngineObject.DontDestroyOnLoad(_canvas.gameObject);
        var root = _canvas.transform;
        var dim = UiBuild.Fill("Backdrop", root);
        UiBuild.Image(dim, new Color(0, 0, 0, 0.55f), raycast: true);
        dim.gameObject.AddComponent<ModalBlocker>();

        var card = UiBuild.Box("Review card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560));
        UiBuild.Image(card, Paper, SpriteFactory.Panel(28, Color.white), raycast: true);
        var tag = UiBuild.Box("Test tag", card.transform, new Vector2(0, 1), new Vector2(28, -24), new Vector2(210, 40));
        UiBuild.Image(tag, Gold, SpriteFactory.Panel(8, Color.white));
        UiBuild.Label(UiBuild.Fill("Test review", tag.transform), "Test review", 22, Ink, bold: true);
        UiBuild.Label(UiBuild.Box("Store", card.transform, new Vector2(1, 1), new Vector2(-28, -24), new Vector2(300, 40)), "Store review", 24, StoreGreen, TextAnchor.MiddleRight, bold: true);

        // None has no case because Sync returns before building for it.
        switch (state)
        {
            case ReviewCardState.Rating: Rating(card); break;
            case ReviewCardState.Thanks:
                // Submit stores SubmittedStars before it shows this state, so the number is
                // already the one just sent.
                Message(card, "Review sent", $"Thank you! Your {_service.SubmittedStars}-star review was received.", StoreGreen);
                Close(card, "OK", Key.Enter);
                break;
            case ReviewCardState.RequestError:
                Message(card, "Review unavailable", $"The review could not be requested ({ReviewErrorCode.ServiceUnavailable}).", ErrorRed);
                // The failed request has already been finished by now, so this button only takes
                // the card down.
                Close(card, "OK", Key.Enter);
                break;
            case ReviewCardState.LaunchError:
                Message(card, "Review unavailable", $"The review card could not be shown ({ReviewErrorCode.LaunchFailed}).", ErrorRed);
                // Here the button also ends the launch: its operation stays pending until Close
                // finishes it with LaunchFailed.
                Close(card, "OK", Key.Enter);
                break;
        }
        UiBuild.Label(UiBuild.Box("Note", card.transform, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(840, 30)),
            "A local stand-in for the store's review: nothing is sent anywhere.", 20, Muted);
    }

    void Rating(RectTransform card)
    {
        UiBuild.Label(UiBuild.Box("Title", card.transform, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(820, 70)), "Rate this game", 48, Ink, bold: true);
        UiBuild.Label(UiBuild.Box("Line", card.transform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(820, 40)), "Tap a star, then submit your review.", 26, Muted);
        var star = SpriteFactory.Icon(IconKind.Star, 96, Color.white);
        for (var i = 0; i < 5; i++)
        {
            // A copy for each pass: the click handler runs after the loop, when a captured i would
            // be 5 for all the stars.
            var stars = i + 1;
            // Offsets run -260, -130, 0, 130, 260, which centres the row and leaves 20 units
            // between stars 110 wide.
            var rt = UiBuild.Box($"Star {stars}", card.transform, new Vector2(0.5f, 0.5f), new Vector2(-260 + i * 130, 10), new Vector2(110, 110));
            _stars[i] = UiBuild.Image(rt, Grey, star, raycast: true);
            var b = rt.gameObject.AddComponent<Button>();
            b.targetGraphic = _stars[i];
            b.key = StarKeys[i];
            b.onClick.AddListener(() => _service.PickStars(stars));
        }
        // Wrapped in a lambda because Submit returns a bool and an Action returns nothing.
        _submit = MakeButton(card, "Submit", new Vector2(170, 70), "SUBMIT", StoreGreen, Color.white, Key.Enter, () => _service.Submit());
        _submit.interactable = false;
        MakeButton(card, "Not now", new Vector2(-170, 70), "NOT NOW", Grey, Ink, Key.Escape, _service.Close);
        // Paints the card at once instead of at the next frame. It has to come last, since it uses
        // the stars and the submit button made above.
        Update();
    }

    static void Message(RectTransform card, string title, string line, Color accent)
    {
        UiBuild.Label(UiBuild.Box("Title", card.transform, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(820, 80)), title, 52, accent, bold: true);
        UiBuild.Label(UiBuild.Box("Line", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(820, 90)), line, 30, Ink);
    }

    void Close(RectTransform card, string label, Key key) => MakeButton(card, "Close", new Vector2(0, 70), label, StoreGreen, Color.white, key, _service.Close);

    /// <summary>
    /// Places a button by its offset from the bottom centre of the card. At 300 wide, the offsets
    /// -170 and 170 of the rating card leave a gap of 40.
    /// </summary>
    static Button MakeButton(RectTransform card, string name, Vector2 position, string label, Color fill, Color ink, Key key, Action onClick)
    {
        var rt = UiBuild.Box(name, card.transform, new Vector2(0.5f, 0), position, new Vector2(300, 84));
        var bg = UiBuild.Image(rt, fill, SpriteFactory.Panel(14, Color.white), raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.key = key;
        b.onClick.AddListener(onClick);
        UiBuild.Label(UiBuild.Fill(name + " Label", rt.transform), label, 32, ink, bold: true);
        return b;
    }
}

/*
 * Lets the child choose one reward per trial and remembers which ones were taken. Initialize
 * builds a card for each object of the evaluation, and Display shows or hides the whole picker. A
 * tap goes from the card's button through TestObject to the selector, which answers a repeat with
 * a sound and passes a new pick to the manager's callback. Initialize must come before Display,
 * which reads the arrays it fills.
 */
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>The reward picker shown before each trial: each object can be picked once per test.</summary>
public sealed class TestObjectSelector : Component
{
    public CanvasGroup canvasGroup = null!;
    public Template objectTemplate = null!;
    public GameObject objectParent = null!;
    public ObjectCollection objectCollection = ObjectCollection.Default;
    public string alreadyOwnedObjectSound = "vo_robot_eval_dejapris";

    /// <summary>
    /// Parallel to testObjects and collectables: index i means the same object in the three arrays.
    /// The end screen reads this one to list what was won.
    /// </summary>
    public bool[] objectSelected = [];
    public TestObject[] testObjects = [];
    public CollectableObject[] collectables = [];
    public Action<CollectableObject>? onObjectSelected;

    private readonly ActivableDebug _debug = new("TestObjectSelector") { Enabled = true };

    public void Initialize(EvaluationId id, Action<CollectableObject> callback)
    {
        _debug.Log("Initialize for evaluation " + id);
        onObjectSelected = callback;
        foreach (var old in testObjects) if (!old.Destroyed) GameObject.Destroy(old.gameObject);
        // An id outside the collection gives an empty picker instead of an index error.
        collectables = (int)id >= 0 && (int)id < objectCollection.evaluations.Length ? objectCollection.evaluations[(int)id].objects : [];
        testObjects = new TestObject[collectables.Length];
        objectSelected = new bool[collectables.Length];
        for (var i = 0; i < collectables.Length; i++)
        {
            testObjects[i] = objectTemplate.Instantiate<TestObject>(objectParent);
            testObjects[i].Initialize(collectables[i], OnObjectSelected);
        }
    }

    public void Display(bool show)
    {
        canvasGroup.blocksRaycasts = show;
        canvasGroup.interactable = show;
        canvasGroup.alpha = show ? 1 : 0;
        // The marks are repainted from objectSelected on each call, hiding included.
        for (var i = 0; i < testObjects.Length; i++) testObjects[i].SetState(objectSelected[i]);
    }

    public bool IsShown => canvasGroup.alpha > 0;

    public void OnObjectSelected(CollectableObject picked)
    {
        var i = Array.IndexOf(collectables, picked);
        if (i < 0) return;
        if (objectSelected[i])
        {
            Sounds.Instance.PlayDirective(null, alreadyOwnedObjectSound);
            return;
        }
        // Set before the callback, because the manager's handler calls Display(false), which
        // repaints the marks from this array.
        objectSelected[i] = true;
        onObjectSelected?.Invoke(picked);
    }
}

/// <summary>One object of the picker: its picture, its label, and a mark once it was picked in this test.</summary>
public sealed class TestObject : Component
{
    public Button button = null!;
    public Image objectmage = null!;
    public GameObject selectedImage = null!;
    public Text? label;
    public Action<CollectableObject>? onObjectSelected;
    public CollectableObject? refObject;

    public void Initialize(CollectableObject obj, Action<CollectableObject> callback)
    {
        refObject = obj;
        onObjectSelected = callback;
        objectmage.sprite = obj.sprite;
        if (label != null) label.text = obj.label;
        // Clearing first keeps a single handler if Initialize runs again on the same card. With
        // two, one tap would be reported twice and the second report would play the already-taken
        // sound.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(OnObjectClic);
        SetState(false);
    }

    public void SetState(bool selected)
    {
        selectedImage.SetActive(selected);
        // A picked object stays visible but steps back, so the ones still to win stand out.
        objectmage.color = selected ? new Color(1, 1, 1, 0.45f) : Color.white;
    }

    public void OnObjectClic()
    {
        if (refObject != null) onObjectSelected?.Invoke(refObject);
    }
}

/*
 * Performs scenario keys, the steps of a level's script. LevelManager.Update passes the current
 * key to Run on every frame until the key's done flag is true, and the methods use init to keep
 * first-frame work from being repeated. A walk ends by its own clock and a scene change at the end
 * of its coroutine. A search stays open until LevelManager.NotifyExerciseEnd, and an animation
 * wait until the Level raises OnAnimStopped.
 */
using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Levels;

public sealed partial class LevelManager
{
    /// <summary>
    /// Performs the current key of the registered level manager, once per frame. Nested here because the
    /// session's own orchestrator already carries this name in its namespace.
    /// </summary>
    public static class LevelOrchestrator
    {
        public const string PICK_INSTRUCTION = "vo_t_fiole";

        private sealed class Shared
        {
            public float animSpeed = 30f;
            public LevelManager? manager;
        }

        private static Shared S => Runtime.Current.State<Shared>();

        /// <summary>Frames in each half of a scene-change fade.</summary>
        public static float animSpeed { get => S.animSpeed; set => S.animSpeed = value; }

        /// <summary>
        /// The setter stores what it is given, while the getter gives null once the stored manager
        /// is destroyed, so callers need only a null check.
        /// </summary>
        public static LevelManager? manager { get => managerOrNull; set => S.manager = value; }
        internal static LevelManager? managerOrNull => S.manager is { Destroyed: false } m ? m : null;

        /// <summary>
        /// The manager holds on to a key until done is set, so a new key type needs a case here
        /// that leads to it.
        /// </summary>
        public static void Run(LevelScenarioKey key)
        {
            switch (key.type)
            {
                case ScenarioKeyType.AvatarMove: MoveAvatar(key); break;
                case ScenarioKeyType.PickItem: PickItem(key); break;
                case ScenarioKeyType.SceneChange: SceneChange(key); break;
                case ScenarioKeyType.End: End(key); break;
                case ScenarioKeyType.WaitForAnim: WaitForAnim(key); break;
            }
        }

        public static void MoveAvatar(LevelScenarioKey key)
        {
            var avatar = manager?.avatar;
            if (avatar == null) { key.done = true; return; }
            var t = avatar.transform;
            if (!key.init)
            {
                // A start of exactly zero means "from wherever the avatar stands now".
                if (key.from == Vector3.Zero) key.from = new Vector3(t.localPosition, Depth.WorldZ(avatar.gameObject));
                avatar.State = AvatarState.WalkRight;
                key.init = true;
            }
            var f = Math.Clamp(key.GetDelta(), 0, 1);
            t.localPosition = Flat(Vector3.Lerp(key.from, key.to, f));
            // The end is judged by currentTime against TTL, not by f, so the avatar is set on
            // key.to outright.
            if (key.currentTime >= key.TTL)
            {
                t.localPosition = Flat(key.to);
                avatar.State = AvatarState.Front;
                key.done = true;
            }
        }

        public static void PickItem(LevelScenarioKey key)
        {
            if (key.init) return;
            key.init = true;
            var programme = GlobalGameState.Programme;
            // Unless Programme is All, only one search is played, the one whose group is Programme
            // + 1: Programme 2 plays group 3, and the keys of other groups end at once.
            if (programme != (int)ExerciseId.All && key.group != programme + 1)
            {
                key.done = true;
                return;
            }
            var m = manager;
            if (m == null) return;
            Sounds.Instance.PlayDirective(null, PICK_INSTRUCTION);
            if (m.avatar != null) m.avatar.transform.localPosition = Flat(key.from);
            var items = new List<GameObject>();
            if (m.scenes.Count > m.currentSceneIndex)
                foreach (var element in m.CurrentScene.interactables)
                    if ((int)element.group == key.group && m.Mapped(element.id) is { } go) items.Add(go);
            if (items.Count == 0) return;
            // The holder is drawn when the search begins; ItemTokem is what tells it from the
            // wrong objects.
            items[Engine.Random.Range(0, items.Count)].AddComponent<ItemTokem>();
            foreach (var go in items)
            {
                if (go.GetComponent<ItemStateManager>() is not { } state) continue;
                state.group = key.group;
                state.Show();
            }
        }

        public static void SceneChange(LevelScenarioKey key)
        {
            if (key.init) return;
            key.init = true;
            // The key stays current while the coroutine runs, which MoveCamera relies on to find
            // the key's camera target.
            manager?.StartCoroutine(SceneTransition(key));
        }

        public static IEnumerator SceneTransition(LevelScenarioKey key)
        {
            var dimmer = GameObject.FindWithTag(DIMMER_TAG)?.GetComponent<Image>();
            var clear = new Color(0, 0, 0, 0);
            var black = new Color(0, 0, 0, 1);
            var speed = animSpeed;
            for (var i = 0; i < 30; i++)
            {
                yield return WaitForEndOfFrame.Instance;
                // With animSpeed at 30, i / speed runs from 0 to 29/30, so the last step to full
                // black is made after the loop.
                if (dimmer != null) dimmer.color = Color.Lerp(clear, black, i / speed);
            }
            if (dimmer != null) dimmer.color = black;
            // The jump happens under full black. It also updates currentSceneIndex, from which the
            // next search takes its objects; a name matching no scene leaves both as they were.
            if (manager is { } m && m.scenes.FirstOrDefault(s => s.name == key.scene) is { } target) m.MoveCamera(target);
            yield return new WaitForSeconds(1);
            for (var i = 0; i < 30; i++)
            {
                yield return WaitForEndOfFrame.Instance;
                if (dimmer != null) dimmer.color = Color.Lerp(black, clear, i / speed);
            }
            if (dimmer != null) dimmer.color = clear;
            key.done = true;
        }

        /// <summary>
        /// The closing actions are only queued here, in this order; the key is done at once,
        /// without waiting for them.
        /// </summary>
        public static void End(LevelScenarioKey key)
        {
            if (manager?.orchestrator is { } o)
            {
                o.AddAction(new DelayAction(0.5f));
                o.AddAction(new PersistAction());
                o.AddAction(new UpdateProgressionAction());
                o.AddAction(new FinishAction());
            }
            key.done = true;
        }

        public static void WaitForAnim(LevelScenarioKey key)
        {
            if (key.init) return;
            key.init = true;
            manager?.MoveCamera(new Vector2(key.to.X, key.to.Y));
            // With no Level there is nothing to raise the event, so the key ends immediately
            // instead of waiting.
            if (Level.instance is { } level) level.OnAnimStopped += () => OnAnimStopped(key);
            else key.done = true;
        }

        public static void OnAnimStopped(LevelScenarioKey key)
        {
            key.done = true;
            // Drops every listener, not just this key's. Doing so while the event is being raised
            // does not cut short the call in progress.
            Level.instance?.RemoveAllAnimStoppedListeners();
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    }
}

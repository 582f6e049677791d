/*
 * Drives the ball through tilt, gravity, the play-area rules, death, core pick-up and the change
 * of its model. Push tests start the game, set the tilt as input and read the velocity gained in a
 * single frame. Contact tests call OnTriggerEnter directly with a collider taken from the pool, so
 * they do not depend on physics finding the overlap. Deaths and collected cores are counted
 * through the static events PlayerDied and CollectedCore, while isDie keeps a dead ball from dying
 * again.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

/// <summary>
/// The events counted here are static and not tied to one ball. Sharing the collection keeps its
/// classes from running in parallel and raising events into each other's counters.
/// </summary>
[Collection("GameStatics")]
public class PlayerControllerTests
{
    // Off the chain (no tile below), inside the play area.
    private static readonly Vector3 Open = new(14, 122, 6);

    /// <summary>A started game with the ball's push and gravity under the test's control.</summary>
    private static (GameTestScene Scene, PlayerController Ball) Playing(int gravity = 0)
    {
        var (scene, ball) = ChainFixture.CreateWithBall(Open);
        scene.RunSeconds(0.4f);
        scene.GameManager.StartGame();
        // Set after StartGame and followed by one frame, so that the ball's own values can follow
        // the manager's. The checks below then pin force 500 and speed limit 100, on which the
        // push calculations rest.
        scene.GameManager.gravity = gravity;
        scene.Run(1);
        Assert.True(ball.isPlay);
        Assert.Equal((500, 100f, gravity), (ball.forceStrength, ball.maxSpeed, ball.Gravity));
        return (scene, ball);
    }

    /// <summary>Velocity gained in one frame of one physics step under the given tilt, from rest.</summary>
    private static Vector3 PushOf(GameTestScene scene, PlayerController ball, Vector2 tilt)
    {
        // Velocity and place are reset on each call, so results of several calls can be compared.
        // The tilt stays in the input afterwards and also acts on later frames.
        ball.rigidBody!.Velocity = Vector3.Zero;
        ball.Transform.Position = Open;
        scene.Runtime.Input.Acceleration = new Vector3(tilt, 0);
        scene.Runtime.Tick(0.02f);
        return ball.rigidBody.Velocity;
    }

    /// <summary>
    /// The length of the tilt decides, not its single parts: (0.03, -0.035) is about 0.046 long and
    /// gives nothing, while a length of exactly 0.05 already pushes.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, true)]
    [InlineData(0f, -0.05f, true)]
    [InlineData(0.049f, 0f, false)]
    [InlineData(0.03f, -0.035f, false)]
    [InlineData(0.6f, 0.8f, true)]
    public void Off_a_tile_a_tilt_inside_the_dead_zone_gives_no_push_and_a_longer_one_pushes_with_its_length(float x, float y,
        bool pushes)
    {
        var (scene, ball) = Playing();
        Vector3 v = PushOf(scene, ball, new Vector2(x, y));
        if (!pushes)
        {
            Assert.Equal(Vector3.Zero, v);
            return;
        }
        // Force = tilt (x, 0, y) x step x strength, for one step of 0.02 s on the ball's mass.
        Vector3 expected = new Vector3(x, 0, y) * 0.02f * 500 * 0.02f / ball.rigidBody!.Mass;
        // For the tilt (0.6, 0.8) this comes to 0.12 along x and 0.16 along z, each divided by the
        // mass.
        Assert.True(Vector3.Distance(expected, v) < 1e-5f, $"{v} vs {expected}");
    }

    [Fact]
    public void On_a_tile_every_tilt_beyond_the_dead_zone_pushes_equally_along_the_tile()
    {
        var (scene, ball) = Playing();
        var tile = scene.GameManager.headHexController!;
        // Tilted and turned, so that the tile's right differs from the world's x axis and a push
        // along the wrong one fails.
        tile.Transform.Rotation = MathUtil.Euler(10, 35, -5);
        // Setting the tile by hand is enough for the push to follow it, even though PushOf holds
        // the ball at Open, away from the tile.
        ball.HexController = tile;
        Vector3 small = PushOf(scene, ball, new Vector2(0.06f, 0f));
        Vector3 full = PushOf(scene, ball, new Vector2(1f, 0f));
        // On a tile the tilt gives a direction alone, so 0.06 pushes as hard as 1. Off a tile its
        // length counts.
        Assert.True(Vector3.Distance(small, full) < 1e-6f);
        Vector3 along = Vector3.Normalize(tile.Transform.Right);
        Assert.True(Vector3.Distance(Vector3.Normalize(full), along) < 1e-5f);
        Assert.Equal(Vector3.Zero, PushOf(scene, ball, new Vector2(0.04f, 0f)));
    }

    [Fact]
    public void Gravity_pulls_along_the_ball_direction_and_the_speed_is_capped()
    {
        var (scene, ball) = Playing(gravity: 370);
        ball.dirGravity = new Vector3(0, 0, 1);
        Vector3 v = PushOf(scene, ball, Vector2.Zero);
        // 370 x 0.02 x 0.02 is 0.148, divided by the mass. With no tilt and no tile, nothing else
        // adds to the velocity.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 370 * 0.02f * 0.02f / ball.rigidBody!.Mass), v) < 1e-5f);

        // Without gravity, so that no force is added after the cap within the step.
        scene.GameManager.speed = 3;
        scene.GameManager.gravity = 0;
        scene.Run(1);
        // A speed of 50 against a limit of 3. The checks ask for the length and for both parts to
        // stay positive, so the cap may not simply cut one axis to zero.
        ball.rigidBody.Velocity = new Vector3(30, 0, 40);
        scene.Runtime.Tick(0.02f);
        Assert.Equal(3f, ball.rigidBody.Velocity.Length(), 4);
        Assert.True(ball.rigidBody.Velocity.X > 0 && ball.rigidBody.Velocity.Z > 0);
    }

    /// <summary>
    /// Two rules run in one frame, height first. Below 110, z takes the old height and y becomes
    /// 121; then a z outside the band sends the ball to (0, 122, 0). From height 100, z becomes 100
    /// and the second rule catches it at once; from height 15, z is 15 and the ball stays at (5,
    /// 121, 15).
    /// </summary>
    [Theory]
    [InlineData(5f, 100f, 0f, 0f, 122f, 0f)] // below 110 and z becomes 100: back to the start place
    [InlineData(5f, 15f, 0f, 5f, 121f, 15f)] // z becomes the old height, 15: stays
    [InlineData(5f, 112f, 21f, 0f, 122f, 0f)] // outside the z band
    [InlineData(5f, 112f, -20f, 5f, 112f, -20f)] // on the band's edge: stays
    public void The_frame_rules_keep_the_ball_in_the_play_area(float x, float y, float z, float ex, float ey, float ez)
    {
        var (scene, ball) = ChainFixture.CreateWithBall(new Vector3(0, 122, 0));
        scene.RunSeconds(0.2f);
        ball.Transform.Position = new Vector3(x, y, z);
        scene.Run(1);
        Assert.Equal(new Vector3(ex, ey, ez), ball.Transform.Position);
    }

    [Fact]
    public void A_ball_dies_once_when_closer_to_the_centre_than_the_death_radius_even_before_play()
    {
        var (scene, ball) = ChainFixture.CreateWithBall(Open);
        int deaths = 0;
        PlayerController.PlayerDied += () => deaths++;
        scene.RunSeconds(0.2f);
        Assert.Equal(115, ball.deadRadius);
        Assert.False(ball.isPlay);

        // Exactly on the radius the ball lives, as death needs a distance below 115. The step to
        // 114.9 shows which side of the limit counts.
        ball.Transform.Position = new Vector3(0, 115, 0);
        scene.Run(2);
        Assert.Equal(0, deaths);
        ball.Transform.Position = new Vector3(0, 114.9f, 0);
        scene.Run(1);
        Assert.Equal(1, deaths);
        Assert.True(ball.isDie);
        Assert.Equal(GameState.GameOver, scene.GameManager.GameState);

        // No second death, by distance or by a hazard.
        scene.Run(5);
        var bullet = scene.Pool.GetObjectForType(ObjectPool.Type_Bullet, true)!;
        ball.OnTriggerEnter(bullet.GetComponent<Collider>()!);
        Assert.Equal(1, deaths);
        // Death by distance leaves the body moving, unlike death by a hazard. The bullet contact
        // came after death, so it may not freeze the body either.
        Assert.False(ball.rigidBody!.IsKinematic);
    }

    [Fact]
    public void A_hazard_contact_kills_the_ball_hides_its_model_and_leaves_a_burst_then_nothing_more()
    {
        var (scene, ball) = Playing();
        int deaths = 0;
        PlayerController.PlayerDied += () => deaths++;
        var model = ball.Transform.Children.Single(c => c.GameObject.CompareTag("Character"));
        // Set before the bar is taken, as the bar's colliders follow the difficulty at the
        // hand-out.
        GameManager.gameMode = 2;
        var bar = scene.Pool.GetObjectForType(ObjectPool.Type_LongBar, true)!;
        var body = bar.GetComponent<BarController>()!.BodyCollider!;

        ball.OnTriggerEnter(body);
        Assert.Equal(1, deaths);
        Assert.True(ball.isDie);
        Assert.True(ball.rigidBody!.IsKinematic);
        Assert.False(model.GameObject.ActiveSelf);
        var burst = Assert.Single(ChainFixture.Lent(scene, ObjectPool.Type_DieEfx));
        Assert.Equal(ball.Transform.Position, burst.Transform.Position);

        ball.OnTriggerEnter(body);
        // Inside the death radius of 115, so both ways to die, contact and distance, are tried on
        // a ball that is already dead.
        ball.Transform.Position = new Vector3(0, 112, 0);
        scene.Run(3);
        Assert.Equal(1, deaths);
        // A dead ball gets no tilt push.
        ball.rigidBody.IsKinematic = false;
        // The body was made movable again first. A zero velocity therefore comes from the ball
        // being dead, not from a kinematic body ignoring forces.
        Assert.Equal(Vector3.Zero, PushOf(scene, ball, new Vector2(1, 0)));
    }

    [Fact]
    public void A_hazard_death_completes_without_a_free_burst()
    {
        var (scene, ball) = ChainFixture.CreateWithBall(Open, clones: 1);
        scene.RunSeconds(0.2f);
        // Takes the single burst out of the pool, so none is left when the ball dies. The event
        // and the dead flag must not depend on getting one.
        scene.Pool.GetObjectForType(ObjectPool.Type_DieEfx, true);
        int deaths = 0;
        PlayerController.PlayerDied += () => deaths++;
        ball.OnTriggerEnter(scene.Pool.GetObjectForType(ObjectPool.Type_Bullet, true)!.GetComponent<Collider>()!);
        Assert.Equal(1, deaths);
        Assert.True(ball.isDie);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_core_scores_pays_a_coin_sounds_and_lays_the_next_tile_also_after_death(bool dead)
    {
        var (scene, ball) = Playing();
        ChainFixture.RunUntil(scene, () => ChainFixture.Lent(scene, ObjectPool.Type_Core).Count == 1);
        if (dead)
        {
            // Sets the flag alone, without the event or the game-over state that a real death
            // brings.
            ball.isDie = true;
            Assert.True(ball.isDie);
        }
        int collected = 0;
        PlayerController.CollectedCore += () => collected++;
        int score = GameTestScene.Score.Score, coins = GameTestScene.Coins.Coins;
        // The count before the contact is also the index of the next sound played, which is how
        // the coin sound is found below.
        int sounds = scene.Audio.Played.Count;
        var core = ChainFixture.Lent(scene, ObjectPool.Type_Core)[0];

        ball.OnTriggerEnter(core.GetComponent<Collider>()!);
        Assert.Equal(1, collected);
        Assert.True(ChainFixture.IsPooled(scene, core));
        Assert.Equal(score + 1, GameTestScene.Score.Score);
        Assert.Equal(coins + 1, GameTestScene.Coins.Coins);
        Assert.Equal(GameTestScene.Sound.coin!.clip!.Name, scene.Audio.Played[sounds]);
        // The chain's first tile is not counted, so 1 means that the contact has laid one tile.
        Assert.Equal(1, scene.GameManager.numberHexagon);
    }

    [Theory]
    [InlineData(GameState.Prepare, false)]
    [InlineData(GameState.Paused, false)]
    [InlineData(GameState.GameOver, false)]
    [InlineData(GameState.Playing, true)]
    public void Only_the_playing_state_sets_the_play_flag(GameState state, bool expected)
    {
        var (scene, ball) = ChainFixture.CreateWithBall(Open);
        ball.OnGameStateChanged(state, GameState.Prepare);
        Assert.Equal(expected, ball.isPlay);
        ball.isPlay = true;
        // Game over does not clear the flag, so isPlay on its own does not tell whether the game
        // is still running.
        ball.OnGameStateChanged(GameState.GameOver, GameState.Playing);
        Assert.True(ball.isPlay);
        _ = scene;
    }

    [Fact]
    public void Die_only_raises_the_event_and_does_nothing_without_subscribers()
    {
        var (scene, ball) = ChainFixture.CreateWithBall(Open);
        // Removes the subscribers, so the first Die call has nobody to notify and must still
        // return normally.
        PlayerController.ResetStatics();
        ball.Die();
        Assert.False(ball.isDie);
        int deaths = 0;
        PlayerController.PlayerDied += () => deaths++;
        ball.Die();
        ball.Die();
        // Each call raises the event again. Dying once is ensured by isDie on the way to Die, not
        // inside it.
        Assert.Equal(2, deaths);
        Assert.False(ball.isDie);
        _ = scene;
    }

    [Fact]
    public void The_ball_wears_the_chosen_character_and_changes_it_when_the_choice_changes()
    {
        var (scene, ball) = ChainFixture.CreateWithBall(Open);
        var characters = CharacterManager.Instance!;
        var model = Assert.Single(ball.Transform.Children, c => c.GameObject.CompareTag("Character"));
        Assert.Equal(characters.characters[0].Name, model.Name);
        Assert.Equal(ball.Transform.Position, model.Position);

        characters.CurrentCharacterIndex = 2;
        scene.Run(1);
        // Assert.Single also proves that the old model is gone after one frame, not just that the
        // new one was added.
        model = Assert.Single(ball.Transform.Children, c => c.GameObject.CompareTag("Character"));
        Assert.Equal(characters.characters[2].Name, model.Name);
        Assert.Equal(0, model.GameObject.Layer);
    }

    /// <summary>A selection whose index points past its list.</summary>
    private sealed class ShortSelection : Component, ICharacterSelection
    {
        /// <summary>
        /// The index is deliberately independent of this list, and changing it raises nothing. A
        /// test sets the index and then calls Raise itself.
        /// </summary>
        public List<GameObject> models = [];
        public IReadOnlyList<GameObject> CharacterModels => models;
        public int CurrentCharacterIndex { get; set; }
        public event Action? CharacterChanged;
        public void Raise() => CharacterChanged?.Invoke();
    }

    [Fact]
    public void A_selection_without_an_entry_at_its_index_takes_the_model_off_and_logs_Miss_Char()
    {
        var (scene, ball) = ChainFixture.CreateWithBall(Open, looks: false);
        var rt = scene.Runtime;
        var selection = new GameObject(rt, "Selection").AddComponent<ShortSelection>(s =>
            s.models.Add(CharacterArt.BuildModel(rt, CharacterArt.DefaultSkins[0], LevelBalls.Radius)));
        // The selection was created after the ball, so the ball is switched off and on to pick it
        // up before the model is set.
        ball.GameObject.SetActive(false);
        ball.GameObject.SetActive(true);
        ball.SetCharacter();
        Assert.Single(ball.Transform.Children, c => c.GameObject.CompareTag("Character"));

        // The list holds one model, so index 3 has no entry. The old model has to come off instead
        // of staying on.
        selection.CurrentCharacterIndex = 3;
        selection.Raise();
        scene.Run(1);
        Assert.DoesNotContain(ball.Transform.Children, c => c.GameObject.CompareTag("Character"));
        Assert.Contains("Miss Char", rt.Log.Recent);
    }

    [Fact]
    public void Without_a_character_selection_the_ball_logs_Miss_Char()
    {
        var (scene, ball) = ChainFixture.CreateWithBall(Open, looks: false);
        Assert.Contains("Miss Char", scene.Runtime.Log.Recent);
        Assert.Equal(0, ball.Transform.ChildCount);
    }
}

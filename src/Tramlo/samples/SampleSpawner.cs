using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// Puts the actor sample's cast in place from templates: the player, followed by the camera rig, and
/// the enemies; whoever dies comes back at its spawn point after a delay.
/// </summary>
public class SampleSpawner : Component
{
    public string _playerTemplate = "ActorSamplePlayer";
    public string _enemyTemplate = "ActorSampleEnemy";
    public Vector3 _playerSpawn;
    public Vector3[] _enemySpawns = Array.Empty<Vector3>();
    public SimpleTargetCamBase? _cameraRig;
    public Vector3 _cameraAimOffset = new(0f, 1f, 0f);
    public float _respawnDelay = 3f;

    protected internal ActorBase? _player;
    protected internal ActorBase?[] _enemies = Array.Empty<ActorBase?>();
    protected internal float _playerDownSince = -1f;
    protected internal float[] _enemyDownSince = Array.Empty<float>();

    /// <summary>The player's actor while it lives.</summary>
    public ActorBase? Player => _player.IsAlive() ? _player : null;

    protected override void OnStarted()
    {
        _enemies = new ActorBase?[_enemySpawns.Length];
        _enemyDownSince = new float[_enemySpawns.Length];
        SpawnPlayer();
        for (var i = 0; i < _enemySpawns.Length; i++) SpawnEnemy(i);
    }

    protected override void FrameTick()
    {
        var now = Clock.Time;
        if (!IsUp(_player) && Due(ref _playerDownSince, now)) SpawnPlayer();
        for (var i = 0; i < _enemies.Length; i++)
            if (!IsUp(_enemies[i]) && Due(ref _enemyDownSince[i], now)) SpawnEnemy(i);
    }

    private static bool IsUp(ActorBase? actor) => actor.IsAlive() && actor!._pIsAlive;

    /// <summary>The first frame an actor is found down starts its wait; answers true once the wait is over.</summary>
    private bool Due(ref float downSince, float now)
    {
        if (downSince < 0f) downSince = now;
        if (now - downSince < _respawnDelay) return false;
        downSince = -1f;
        return true;
    }

    private void SpawnPlayer()
    {
        _player = ActorBase.CreateActor(_playerTemplate, _playerSpawn);
        if (_player == null || !_cameraRig.IsAlive()) return;
        _cameraRig!.SetTargetObject(_player.SceneObject, _cameraAimOffset);
        _cameraRig.SetLookingAtTarget();
    }

    private void SpawnEnemy(int index)
    {
        var spawn = _enemySpawns[index];
        var facing = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(_playerSpawn.X - spawn.X, _playerSpawn.Z - spawn.Z), 0f, 0f);
        _enemies[index] = ActorBase.CreateActor(_enemyTemplate, spawn, facing);
    }
}

using Sample.Core;
using SampleGame.Services;
using Vellmark.Engine;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Input;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Preferences;
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Scenes;
using Vellmark.Math;
using Vellmark.Utility;

namespace SampleGame.Play;

/// <summary>
/// The game: move the paddle with the arrow keys, catch the falling stars, dodge the blocks.
/// Three hits end the round; R starts a new one. Levels from the level table speed it up.
/// </summary>
public sealed class StarCatcher : SceneBehaviour
{
    private const float PlayerWidth = 128f;
    private const float PlayerHeight = 48f;
    private const float ItemSize = 40f;
    private const float LongestStep = 0.1f;

    // A record that keeps growing is written at most this often; the round's end and a quit write the rest.
    private const float RecordSaveSeconds = 1f;

    /// <summary>The stored preference that keeps the best score between runs.</summary>
    public const string BestScoreKey = "StarCatcher.BestScore";

    /// <summary>The resource version, written into the scene by the content tool.</summary>
    public string? resourceVersion;

    /// <summary>Seed of the falling pattern.</summary>
    public int seed = 2024;

    /// <summary>Lives per round.</summary>
    public int lives = 3;

    /// <summary>Paddle speed in view pixels per second.</summary>
    public float playerSpeed = 560f;

    /// <summary>Textures; the scene sets them. Without one, the item is drawn as a plain shape.</summary>
    public Texture? starImage;

    /// <summary>The block texture.</summary>
    public Texture? blockImage;

    /// <summary>The paddle texture.</summary>
    public Texture? playerImage;

    private readonly List<FallingItem> _items = [];
    private ScoreBoard _board = new(3);
    private SeededRandom _random = new(1);
    private RepeatingTimer _spawn = new(1f);
    private LevelSpec _level = LevelTable.ForScore(0);
    private Tween? _hitFlash;
    private Tween? _scorePop;
    private float _playerX;
    private int _traceCategory;
    private float _nextRecordSave;

    /// <summary>The resource version the game shows.</summary>
    public string ShownVersion { get; private set; } = "";

    /// <summary>The current score.</summary>
    public int Score => _board.Score;

    /// <summary>Lives left.</summary>
    public int Lives => _board.Lives;

    /// <summary>Lives at the start of a round.</summary>
    public int StartingLives => _board.StartingLives;

    /// <summary>The best score, earlier runs included.</summary>
    public int Best => _board.Best;

    /// <summary>Whether the round has ended.</summary>
    public bool IsGameOver => _board.IsGameOver;

    /// <summary>How much larger than usual the score is drawn just after a catch.</summary>
    public float ScoreScale => _scorePop?.Value ?? 1f;

    /// <summary>The paddle texture, for the HUD's life icons.</summary>
    public Texture? PlayerImage => playerImage;

    /// <summary>The current level number.</summary>
    public int Level => _level.Number;

    /// <summary>Items falling now.</summary>
    public int ItemsInPlay => _items.Count;

    /// <summary>Frames played since the scene started.</summary>
    public long FramesPlayed { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        ShownVersion = ContentVersion.Resource(resourceVersion);
        _traceCategory = VmkDebug.RegisterLogCategory("StarCatcher", true);
        EngineLog.Info("Sample game running resource version " + ShownVersion);
        VmkDebug.Trace(_traceCategory, $"Star Catcher {ShownVersion} (code {ContentVersion.Code}) started");
        _board = new ScoreBoard(Math.Max(1, lives), StoredPreferences.GetInt(BestScoreKey));
        EngineRuntime.Quitting += KeepBestScore;
        Restart();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        FramesPlayed++;
        var step = Math.Clamp(EngineRuntime.FrameDelta, 0f, LongestStep);
        if (Keyboard.WasPressed(Key.R))
        {
            Restart();
        }

        if (!_board.IsGameOver)
        {
            Play(step);
        }

        _hitFlash?.Advance(step);
        _scorePop?.Advance(step);
        Draw();
    }

    private void Restart()
    {
        KeepBestScore();
        _board.Restart();
        _items.Clear();
        _random = new SeededRandom(seed);
        _level = LevelTable.ForScore(0);
        _spawn = new RepeatingTimer(_level.SpawnInterval);
        _playerX = Canvas.ViewWidth / 2f;
        _hitFlash = null;
        VmkDebug.Trace(_traceCategory, $"Round started with {_board.Lives} lives");
    }

    private void Play(float step)
    {
        var direction = (Keyboard.IsDown(Key.Right) || Keyboard.IsDown(Key.D) ? 1 : 0)
            - (Keyboard.IsDown(Key.Left) || Keyboard.IsDown(Key.A) ? 1 : 0);
        _playerX = Math.Clamp(_playerX + (direction * playerSpeed * step), PlayerWidth / 2, Canvas.ViewWidth - (PlayerWidth / 2));

        for (var spawned = _spawn.Advance(step); spawned > 0; spawned--)
        {
            var isBlock = _random.NextFloat() < _level.BlockChance;
            var x = _random.Range(ItemSize, Canvas.ViewWidth - ItemSize);
            _items.Add(new FallingItem(isBlock, new Vector3(x, -ItemSize, 0f), ItemSize));
        }

        var fall = new Vector3(0f, _level.FallSpeed * Canvas.ViewHeight * step, 2f * step);
        var playerTop = Canvas.ViewHeight - PlayerHeight - 16f;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            item.Position += fall;
            var caught = item.Position.Y + (item.Size / 2) >= playerTop
                && item.Position.Y - (item.Size / 2) <= playerTop + PlayerHeight
                && Math.Abs(item.Position.X - _playerX) <= (PlayerWidth + item.Size) / 2;
            if (caught)
            {
                _items.RemoveAt(i);
                Hit(item);
            }
            else if (item.Position.Y - item.Size > Canvas.ViewHeight)
            {
                _items.RemoveAt(i);
            }
        }
    }

    private void Hit(FallingItem item)
    {
        if (!item.IsBlock)
        {
            _board.Add(10 * _level.Number);
            if (EngineRuntime.TimeSinceStart >= _nextRecordSave)
            {
                _nextRecordSave = EngineRuntime.TimeSinceStart + RecordSaveSeconds;
                KeepBestScore();
            }

            _scorePop = new Tween(1.6f, 1f, 0.35f, Easing.OutBack);
            var level = LevelTable.ForScore(_board.Score);
            if (level.Number != _level.Number)
            {
                _level = level;
                _spawn.Interval = level.SpawnInterval;
                VmkDebug.Trace(_traceCategory, $"Level {level.Number} reached at score {_board.Score}");
            }

            return;
        }

        _hitFlash = new Tween(1f, 0f, 0.4f, Easing.OutQuad);
        if (_board.LoseLife())
        {
            VmkDebug.Trace(_traceCategory, $"Game over with score {_board.Score} (best {_board.Best})");
            KeepBestScore();
        }
        else
        {
            VmkDebug.Trace(_traceCategory, $"Hit by a block, {_board.Lives} lives left");
        }
    }

    // The best score outlives the run in the preferences file: written when it is beaten, at the
    // end of a round and on every quit (Esc, the window's close button, a signal), only when it grew.
    private void KeepBestScore()
    {
        if (_board.Best <= StoredPreferences.GetInt(BestScoreKey))
        {
            return;
        }

        StoredPreferences.SetInt(BestScoreKey, _board.Best);
        try
        {
            StoredPreferences.Save();
        }
        catch (IOException ex)
        {
            EngineLog.Warning("The best score was not saved: " + ex.Message);
        }
    }

    private void Draw()
    {
        foreach (var item in _items)
        {
            var half = item.Size / 2;
            var image = item.IsBlock ? blockImage : starImage;
            var pulse = item.IsBlock ? 1f : 1f + (0.08f * MathF.Sin(item.Position.Z * 3f));
            var size = item.Size * pulse;
            if (image is not null)
            {
                Canvas.DrawTexture(image, item.Position.X - (size / 2), item.Position.Y - (size / 2), size, size, Color4.White);
            }
            else
            {
                Canvas.DrawRectangle(item.Position.X - half, item.Position.Y - half, item.Size, item.Size, Palette.ToDraw(item.IsBlock ? Palette.Alarm : Palette.Gold));
            }
        }

        var playerY = Canvas.ViewHeight - PlayerHeight - 16f;
        if (playerImage is not null)
        {
            Canvas.DrawTexture(playerImage, _playerX - (PlayerWidth / 2), playerY, PlayerWidth, PlayerHeight, Color4.White);
        }
        else
        {
            Canvas.DrawRectangle(_playerX - (PlayerWidth / 2), playerY, PlayerWidth, PlayerHeight, Palette.ToDraw(Palette.Mist));
        }

        if (_hitFlash is { IsDone: false } flash)
        {
            Canvas.DrawRectangle(0, 0, Canvas.ViewWidth, Canvas.ViewHeight, Palette.ToDraw(Palette.Alarm, 0.35f * flash.Value));
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        EngineRuntime.Quitting -= KeepBestScore;
        KeepBestScore();
    }
}

/*
 * Creates signing keys, either a full set for the release roles with a first root.json or a single
 * key for a delegated role. Settings.Validate rejects impossible numbers and unknown key types
 * before Execute starts. Execute then checks the folder, obtains the passphrase and hands over to
 * ReleaseKeys, which writes the files. That order matters, since a refused folder should cost the
 * user no passphrase entry.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Publishing;
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Keys;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>keygen --out DIR</c>: new signing keys for every release role, or for a delegated role.</summary>
[Description("Writes new signing keys (ECDSA P-256 unless --key-type says ed25519 or rsa) for the four release roles (root, targets, snapshot, timestamp), each role's keys in a folder of its own (DIR/root/, DIR/targets/, ...) readable by you only and encrypted with a passphrase (from VELLMARK_KEY_PASSPHRASE, or asked) unless --plain-keys, and DIR/root.json, root version 1 trusting them, which the client ships with (build setting VellmarkTrustedRoot). Keep DIR/root/ offline: publishing never reads it. Whoever holds the keys can publish releases your clients accept. Existing key files are never replaced. With --for-delegate, writes one key for a delegated role (publish --delegate-keys) into DIR.")]
internal sealed class KeygenCommand(IAnsiConsole console) : Command<KeygenCommand.Settings>
{
    /// <summary>The arguments of <c>keygen</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--out <DIR>", isRequired: true)]
        [Description("The folder to write the key files into.")]
        public string Out { get; init; } = "";

        [CommandOption("--root-expires-days <N>")]
        [Description("Days until root version 1 expires. Default: 365. A client whose newest root has expired refuses every update until it gets a newer root.")]
        public int RootExpiresDays { get; init; } = 365;

        /// <summary>
        /// The default must be one of SigningKey.KeyTypes, or Validate would refuse a keygen run
        /// that leaves this option out.
        /// </summary>
        [CommandOption("--key-type <TYPE>")]
        [Description("The type of the new keys: ecdsa (P-256, the default), ed25519 or rsa (3072 bits, RSA-PSS).")]
        public string KeyType { get; init; } = PublicKey.EcdsaKeyType;

        [CommandOption("--root-keys <N>")]
        [Description("How many root keys to make. Default: 1.")]
        public int RootKeys { get; init; } = 1;

        [CommandOption("--root-threshold <N>")]
        [Description("How many of the root keys must sign a new root. Default: 1.")]
        public int RootThreshold { get; init; } = 1;

        [CommandOption("--plain-keys")]
        [Description("Write the private keys unencrypted. Only for throw-away or test keys.")]
        public bool PlainKeys { get; init; }

        /// <summary>
        /// Holds the name of the variable, not the passphrase itself, so the secret does not appear
        /// on the command line.
        /// </summary>
        [CommandOption("--passphrase-env <NAME>")]
        [Description("The environment variable that holds the keys' passphrase. Default: VELLMARK_KEY_PASSPHRASE; asked at a terminal when unset.")]
        public string PassphraseVariable { get; init; } = KeyPassphrase.DefaultVariable;

        [CommandOption("--for-delegate")]
        [Description("Write one key, for a delegated role (a channel), into DIR, and no root.")]
        public bool ForDelegate { get; init; }

        /// <summary>
        /// The first rule that fails supplies the message, so the order counts: RootKeys is known
        /// to be at least 1 before the threshold is compared with it, and the range quoted in that
        /// error is therefore a real one. With --root-keys 3, thresholds 1 to 3 pass and 4 is
        /// refused. Key types are compared by exact case.
        /// </summary>
        public override ValidationResult Validate() =>
            RootExpiresDays < 1 ? ValidationResult.Error($"--root-expires-days needs a whole number of days of at least 1, not {RootExpiresDays}.")
            : !SigningKey.KeyTypes.Contains(KeyType, StringComparer.Ordinal) ? ValidationResult.Error($"Unknown key type '{KeyType}': use ecdsa, ed25519 or rsa.")
            : RootKeys < 1 ? ValidationResult.Error("--root-keys must be 1 or more.")
            : RootThreshold < 1 || RootThreshold > RootKeys ? ValidationResult.Error($"--root-threshold must lie between 1 and the {RootKeys} root keys.")
            : ValidationResult.Success();
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // A folder that already holds keys is refused before a passphrase is asked for.
        if (!settings.ForDelegate)
        {
            // Skipped for a delegated role, whose folder receives a lone key and no root.
            ReleaseKeys.EnsureNoRootAt(settings.Out);
        }

        // A null passphrase means plain keys from here on: both branches below pass it to
        // ReleaseKeys as it is, and the closing message derives "(plain)" or "(encrypted)" from
        // it.
        var passphrase = settings.PlainKeys ? null : new KeyPassphrase(settings.PassphraseVariable, console).ForNewKeys();
        if (settings.ForDelegate)
        {
            // The private key is needed until its id has been printed, and is disposed when this
            // branch returns.
            using var key = SigningKey.Generate(settings.KeyType);
            var path = ReleaseKeys.WriteDelegateKey(settings.Out, key, passphrase);
            console.MarkupLineInterpolated($"[green]Wrote[/] a delegated role's key to {path} (key id {key.KeyId})");
            return 0;
        }

        // The current time and the lifetime are passed separately, so ReleaseKeys reads no option
        // of this command; 365 days is the span unless --root-expires-days changes it.
        ReleaseKeys.Generate(settings.Out, DateTimeOffset.UtcNow, TimeSpan.FromDays(settings.RootExpiresDays), settings.KeyType, settings.RootKeys, settings.RootThreshold, passphrase);
        console.MarkupLineInterpolated($"[green]Wrote[/] release keys to {Path.GetFullPath(settings.Out)}{(passphrase is null ? " (plain)" : " (encrypted)")}");
        return 0;
    }
}

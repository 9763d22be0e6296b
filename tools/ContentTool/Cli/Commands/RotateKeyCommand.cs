/*
 * Replaces release keys in one of four ways, chosen in Execute by the first option that applies:
 * finish a prepared root, prepare one, rotate a delegated role's key, or rotate top-level keys
 * directly. Prepare and finish are two halves of one procedure: signatures are added by sign-root
 * between them, and the pending root is kept below ROOT meanwhile. Settings.Validate runs before
 * Execute and rejects combinations that Execute relies on not seeing. The signing work is left to
 * RootSigning and ReleaseKeys, while this code maps options to their arguments and reports the
 * repositories they return.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Vellmark.ContentTool.Publishing;

namespace Vellmark.ContentTool.Cli.Commands;

/// <summary><c>rotate-key --keys DIR --to ROOT [--role R]...</c>: new keys, a new root signed by old and new.</summary>
[Description("Replaces release keys: writes the next root version in every repository below ROOT, signed by the old and the new root key so clients follow it, re-signs the current release with the new keys, moves the old key files to DIR/retired/ and writes the new ones.")]
internal sealed class RotateKeyCommand(IAnsiConsole console) : Command<RotateKeyCommand.Settings>
{
    /// <summary>The arguments of <c>rotate-key</c>.</summary>
    public sealed class Settings : CommandSettings
    {
        /// <summary>
        /// Not marked as required because --finish works without it; Validate demands it for the
        /// other paths.
        /// </summary>
        [CommandOption("--keys <DIR>")]
        [Description("The release keys, as keygen writes them (not needed with --finish).")]
        public string Keys { get; init; } = "";

        [CommandOption("--to <ROOT>", isRequired: true)]
        [Description("The repository root that publish wrote.")]
        public string To { get; init; } = "";

        /// <summary>
        /// Read only by the direct rotation at the end of Execute. An empty array is passed on as
        /// it is and reported as root.
        /// </summary>
        [CommandOption("--role <ROLE>")]
        [Description("A role whose key to replace: root, targets, snapshot or timestamp; may be given more than once. Default: root.")]
        public string[] Roles { get; init; } = [];

        [CommandOption("--expires-days <N>")]
        [Description("Days until the re-signed targets metadata expires. Default: 30.")]
        public int ExpiresDays { get; init; } = PublishOptions.DefaultExpiresDays;

        [CommandOption("--snapshot-expires-days <N>")]
        [Description("Days until the re-signed snapshot metadata expires. Default: 7.")]
        public int SnapshotExpiresDays { get; init; } = PublishOptions.DefaultSnapshotExpiresDays;

        [CommandOption("--timestamp-expires-hours <N>")]
        [Description("Hours until the re-signed timestamp expires; renew it before then with the timestamp command. Default: 24.")]
        public int TimestampExpiresHours { get; init; } = PublishOptions.DefaultTimestampExpiresHours;

        [CommandOption("--passphrase-env <NAME>")]
        [Description("The environment variable that holds the keys' passphrase. Default: VELLMARK_KEY_PASSPHRASE; asked at a terminal when unset.")]
        public string PassphraseVariable { get; init; } = KeyPassphrase.DefaultVariable;

        [CommandOption("--prepare")]
        [Description("Prepare the next root for signatures by several root key holders (sign-root), in place of signing it here; with --add-key, --remove-key or --root-threshold.")]
        public bool Prepare { get; init; }

        [CommandOption("--add-key")]
        [Description("With --prepare: a new root key, written into DIR/root/, is added to the next root.")]
        public bool AddKey { get; init; }

        [CommandOption("--remove-key <KEYID>")]
        [Description("With --prepare: the root key KEYID is left out of the next root.")]
        public string? RemoveKey { get; init; }

        /// <summary>
        /// Null means that the option was not given, which lets Validate tell that from a number
        /// and lets the current threshold stand.
        /// </summary>
        [CommandOption("--root-threshold <N>")]
        [Description("With --prepare: the next root's threshold. Default: the current one.")]
        public int? RootThreshold { get; init; }

        [CommandOption("--key-type <TYPE>")]
        [Description("With --add-key: the new key's type (ecdsa, ed25519 or rsa). Default: ecdsa.")]
        public string KeyType { get; init; } = Vellmark.Releases.Keys.PublicKey.EcdsaKeyType;

        [CommandOption("--plain-keys")]
        [Description("Write a new key unencrypted. Only for throw-away or test keys.")]
        public bool PlainKeys { get; init; }

        [CommandOption("--finish")]
        [Description("Publish the prepared root once a threshold of the old root keys and of the new have signed it.")]
        public bool Finish { get; init; }

        [CommandOption("--delegate <NAME>")]
        [Description("Replace the key of the delegated role NAME (in --delegate-keys), re-signing its release; the top-level targets, snapshot and timestamp keys of --keys sign the change.")]
        public string? Delegate { get; init; }

        [CommandOption("--delegate-keys <DIR>")]
        [Description("With --delegate: the folder of the delegated role's keys.")]
        public string? DelegateKeys { get; init; }

        /// <summary>
        /// The conditions are tried from top to bottom and the first that holds gives the message,
        /// so a command line with several mistakes reports one at a time. For example, --finish
        /// with --add-key passes the --keys check, since finishing needs none, and then fails
        /// because --add-key needs --prepare. The last check compares two null tests, so it fails
        /// when exactly one of --delegate and --delegate-keys is given; Execute depends on that.
        /// Lifetimes below 1 are refused because the metadata would be expired as soon as it was
        /// signed.
        /// </summary>
        public override ValidationResult Validate() =>
            ExpiresDays < 1 ? ValidationResult.Error($"--expires-days needs a whole number of days of at least 1, not {ExpiresDays}.")
            : SnapshotExpiresDays < 1 ? ValidationResult.Error($"--snapshot-expires-days needs a whole number of days of at least 1, not {SnapshotExpiresDays}.")
            : TimestampExpiresHours < 1 ? ValidationResult.Error($"--timestamp-expires-hours needs a whole number of hours of at least 1, not {TimestampExpiresHours}.")
            : Finish && Prepare ? ValidationResult.Error("--prepare and --finish are separate steps.")
            : !Finish && Keys.Length == 0 ? ValidationResult.Error("--keys is required.")
            : (AddKey || RemoveKey is not null || RootThreshold is not null) && !Prepare ? ValidationResult.Error("--add-key, --remove-key and --root-threshold go with --prepare.")
            : (Delegate is null) != (DelegateKeys is null) ? ValidationResult.Error("--delegate and --delegate-keys go together.")
            : ValidationResult.Success();
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // Creating this neither reads the variable nor prompts; that happens when For or
        // ForNewKeys is called, so a path that needs no passphrase never asks for one.
        var passphrase = new KeyPassphrase(settings.PassphraseVariable, console);
        if (settings.Finish)
        {
            // The root is published while this message is being built: Finish runs inside the
            // interpolation, and the line is printed only if it returns. No key or passphrase is
            // passed, as the signatures are already on the prepared root.
            console.MarkupLineInterpolated($"[green]Published[/] the signed root in {string.Join(", ", RootSigning.Finish(settings.To))}");
            return 0;
        }

        if (settings.Prepare)
        {
            // Stays null without --add-key, and then Prepare receives a null key to add. It is
            // declared outside the try so that the finally block can reach it.
            Vellmark.Publishing.Keys.SigningKey? added = null;
            try
            {
                if (settings.AddKey)
                {
                    added = Vellmark.Publishing.Keys.SigningKey.Generate(settings.KeyType);
                    // The new key is saved before the next root is prepared, so a failed write
                    // stops the command before any root can name a key that was not stored.
                    // ForNewKeys is evaluated before the write begins: a missing passphrase, or
                    // two entries that differ, ends the command with no key file written. With
                    // --plain-keys a null passphrase is passed and nothing is asked.
                    var file = ReleaseKeys.WriteDelegateKey(Path.Combine(settings.Keys, Vellmark.Releases.Metadata.RoleNames.Root), added, settings.PlainKeys ? null : passphrase.ForNewKeys());
                    console.MarkupLineInterpolated($"[green]Wrote[/] a new root key to {file}");
                }

                // Only the public half of the new key goes into the next root. Adding, removing
                // and changing the threshold can be combined in one call, and values left null ask
                // for no such change.
                var prepared = RootSigning.Prepare(settings.To, added?.PublicKey, settings.RemoveKey, settings.RootThreshold, DateTimeOffset.UtcNow);
                console.MarkupLineInterpolated($"[green]Prepared[/] the next root in {string.Join(", ", prepared)}: sign it with sign-root on each root key's machine, then rotate-key --finish");
                return 0;
            }
            finally
            {
                // Releases the private key on success and on failure alike, including when the
                // passphrase or the preparation throws.
                added?.Dispose();
            }
        }

        if (settings.Delegate is not null)
        {
            // Validate has made sure that DelegateKeys is set whenever Delegate is, which is what
            // the null-forgiving mark rests on. The two passphrase arguments differ: For is passed
            // as a method, to be called for an encrypted key file, while ForNewKeys() is called
            // here, before RotateDelegate starts, so its prompts come first. The three lifetimes
            // are plain integers in the order targets days, snapshot days, timestamp hours;
            // swapping them would still compile.
            var rotated = ReleaseKeys.RotateDelegate(settings.Keys, settings.To, settings.Delegate, settings.DelegateKeys!, DateTimeOffset.UtcNow, PublishOptions.Lifetimes(settings.ExpiresDays, settings.SnapshotExpiresDays, settings.TimestampExpiresHours), passphrase.For, settings.PlainKeys ? null : passphrase.ForNewKeys());
            console.MarkupLineInterpolated($"[green]Rotated[/] the {settings.Delegate} key in {string.Join(", ", rotated)}");
            return 0;
        }

        var platforms = ReleaseKeys.Rotate(settings.Keys, settings.To, settings.Roles, DateTimeOffset.UtcNow, PublishOptions.Lifetimes(settings.ExpiresDays, settings.SnapshotExpiresDays, settings.TimestampExpiresHours), passphrase.For);
        // The word root printed for an empty list has to agree with the role that Rotate replaces
        // by default.
        console.MarkupLineInterpolated($"[green]Rotated[/] {string.Join(", ", settings.Roles.Length == 0 ? ["root"] : settings.Roles)} key in {string.Join(", ", platforms)}");
        return 0;
    }
}

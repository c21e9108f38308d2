; The Windows installer, made by release.sh with makensis (Debian: nsis):
;   makensis -DVERSION=1.0.0 -DVERSION4=1.0.0.0 -DAPPID=... -DBUILD=DIR -DOUTFILE=FILE installer.nsi
; BUILD is the folder of dotnet publish -r win-x64, as an absolute path (makensis works in this
; folder). It installs for the current user (no administrator needed) into a folder the player
; may choose, adds a Start-menu entry and an entry in Installed apps whose uninstaller removes
; the program and keeps the player's scores (%APPDATA%\Bubbles) and logs (%LOCALAPPDATA%\Bubbles).
; /S installs or uninstalls silently.

; The game runs on x64 only; a 64-bit installer needs no 32-bit layer (nor does Wine).
Target amd64-unicode
SetCompressor /SOLID lzma
RequestExecutionLevel user
ManifestDPIAware true

!include "MUI2.nsh"

!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\${APPID}"

Name "Bubbles"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\Bubbles"
InstallDirRegKey HKCU "${UNINSTALL_KEY}" "InstallLocation"
BrandingText "Bubbles ${VERSION}"

VIProductVersion "${VERSION4}"
VIFileVersion "${VERSION4}"
VIAddVersionKey "ProductName" "Bubbles"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "FileDescription" "Bubbles installer"
VIAddVersionKey "CompanyName" "The Bubbles developers"
VIAddVersionKey "LegalCopyright" "Copyright (c) 2026 the Bubbles developers"

!define MUI_ICON "bubbles.ico"
!define MUI_UNICON "bubbles.ico"
!define MUI_FINISHPAGE_RUN "$INSTDIR\Bubbles.exe"
!define MUI_FINISHPAGE_RUN_TEXT "Play Bubbles"

!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH
!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_INSTFILES
!insertmacro MUI_LANGUAGE "English"

Section "Bubbles"
    SetShellVarContext current
    SetOutPath "$INSTDIR"
    File "${BUILD}/Bubbles.exe"
    File "${BUILD}/raylib.dll"
    File "${BUILD}/LICENSE.txt"
    File "${BUILD}/THIRD-PARTY-NOTICES.txt"
    WriteUninstaller "$INSTDIR\Uninstall.exe"

    CreateShortcut "$SMPROGRAMS\Bubbles.lnk" "$INSTDIR\Bubbles.exe" "" "$INSTDIR\Bubbles.exe" 0

    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "Bubbles"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "The Bubbles developers"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\Bubbles.exe,0"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\Uninstall.exe"'
    WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\Uninstall.exe" /S'
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
    SectionGetSize 0 $0
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "EstimatedSize" $0
SectionEnd

; Only the files it installed, and the folder only once empty: the player may have chosen a
; folder that holds other things. The scores and logs live elsewhere and stay.
Section "Uninstall"
    SetShellVarContext current
    Delete "$INSTDIR\Bubbles.exe"
    Delete "$INSTDIR\raylib.dll"
    Delete "$INSTDIR\LICENSE.txt"
    Delete "$INSTDIR\THIRD-PARTY-NOTICES.txt"
    Delete "$INSTDIR\Uninstall.exe"
    RMDir "$INSTDIR"
    Delete "$SMPROGRAMS\Bubbles.lnk"
    DeleteRegKey HKCU "${UNINSTALL_KEY}"
SectionEnd
